/*
 * Tests how instantiating copies an object tree with its components. References into the tree are
 * redirected to the copy, references out of it are kept, and lists, arrays, records and structs
 * are copied deeply. Private and injected fields start fresh, and a field that a copy cannot own
 * makes the whole operation fail with an error naming it. The private components below exist to
 * offer one field of each kind. Templates stay inactive and their components do not wake, whereas
 * a copy wakes once its fields are filled and the caller's callback has run.
 */
using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Scene;
using Bascule.Engine.Tests.Content;

namespace Bascule.Engine.Tests.Scene;

public class CloneTests
{
    private sealed class Holder : Component
    {
        public SceneObject? Target;
        public Holder? Partner;
        public List<SceneObject> Items = new();
        public List<int> Numbers = new();
        public SceneObject[] Slots = [];
        /// <summary>
        /// Being public, this count is copied like other data. A copy of a woken component
        /// therefore starts from the original's count, which the callback test relies on.
        /// </summary>
        public int Woken;
        protected internal override void Awake() => Woken++;
    }

    [Fact]
    public void A_clone_redirects_inner_references_copies_lists_and_keeps_outer_references()
    {
        var world = new World();
        var outside = world.CreateObject("outside");
        var template = world.CreateTemplate("car");
        var holder = template.AddComponent<Holder>();
        var wheel = world.CreateObject("wheel");
        wheel.SetParent(template);
        holder.Target = wheel;
        holder.Partner = wheel.AddComponent<Holder>();
        holder.Items.Add(wheel);
        holder.Items.Add(outside);
        holder.Numbers.Add(4);
        // Each collection mixes an object inside the tree with one outside it, so a single
        // comparison shows both rules.
        holder.Slots = [wheel, outside];
        Assert.Equal(0, holder.Woken);

        var copy = world.Instantiate(template, null).GetComponent<Holder>()!;

        var copiedWheel = copy.Object.FindChild("wheel")!;
        Assert.Same(copiedWheel, copy.Target);
        Assert.Same(copiedWheel.GetComponent<Holder>(), copy.Partner);
        Assert.Equal([copiedWheel, outside], copy.Items);
        Assert.NotSame(holder.Items, copy.Items);
        Assert.NotSame(holder.Numbers, copy.Numbers);
        Assert.Equal([copiedWheel, outside], copy.Slots);
        // The template's own array must be untouched; redirecting elements in a shared array would
        // have changed it.
        Assert.Equal([wheel, outside], holder.Slots);
        Assert.Equal(1, copy.Woken);
        Assert.Equal(0, holder.Woken);
        Assert.False(template.ActiveInHierarchy);
        Assert.True(copy.Object.ActiveInHierarchy);
    }

    /// <summary>
    /// A plain class and not a component, so it has to be duplicated by value, while the component
    /// it refers to has to be redirected.
    /// </summary>
    private sealed class Route
    {
        public string Name = "";
        public List<int> Stops = new();
        public Holder? Keeper;
    }

    /// <summary>
    /// Copying a struct by assignment would still share the list inside it, so the fields of
    /// structs must be walked as well.
    /// </summary>
    private struct Leg
    {
        public List<int> Marks;
    }

    private sealed class Planner : Component
    {
        public Route Main = new();
        public Route? Alias;
        public List<Route> Routes = new();
        public Leg Leg;
        public Action? OnArrive;
        public ContentEvent OnLeave = new();
        public int Counted;
        [Inject] public Log? Log;
        /// <summary>
        /// A dictionary is no obstacle here because the field is private and is not copied; the
        /// same type in the public field of Ledger is refused.
        /// </summary>
        private readonly Dictionary<string, int> _cache = new();
        private int _visits;

        public int Visits => _visits;

        public int CacheSize => _cache.Count;

        public void Visit()
        {
            _visits++;
            _cache["x"] = _visits;
        }

        public void Count() => Counted++;
    }

    private sealed class Ledger : Component
    {
        public Dictionary<string, int> Totals = new();
    }

    [Fact]
    public void Records_lists_and_structs_holding_lists_are_copied_deeply_and_point_into_the_copy()
    {
        var world = new World();
        var template = world.CreateTemplate("planner");
        var planner = template.AddComponent<Planner>();
        var keeper = template.AddComponent<Holder>();
        planner.Main = new Route { Name = "north", Stops = { 1, 2 }, Keeper = keeper };
        // One route is now reachable by three paths: Main, Alias and the list. The copy must hold
        // one new route on all three, not three separate ones, so objects already copied have to
        // be remembered.
        planner.Alias = planner.Main;
        planner.Routes.Add(planner.Main);
        planner.Leg.Marks = [7];

        var copy = world.Instantiate(template, null).GetComponent<Planner>()!;
        // Changing the copy after cloning exposes a shared list: the template's stops and marks
        // must keep their old contents.
        copy.Main.Stops.Add(3);
        copy.Leg.Marks.Add(8);

        Assert.NotSame(planner.Main, copy.Main);
        Assert.Equal("north", copy.Main.Name);
        Assert.Equal([1, 2], planner.Main.Stops);
        Assert.Equal([1, 2, 3], copy.Main.Stops);
        Assert.Same(copy.Object.GetComponent<Holder>(), copy.Main.Keeper);
        Assert.Same(copy.Main, copy.Alias);
        Assert.Same(copy.Main, Assert.Single(copy.Routes));
        Assert.NotSame(planner.Routes, copy.Routes);
        Assert.Equal([7], planner.Leg.Marks);
        Assert.Equal([7, 8], copy.Leg.Marks);
    }

    [Fact]
    public void Delegates_bound_to_the_tree_are_bound_to_the_copy_and_private_and_injected_state_starts_fresh()
    {
        var world = new World();
        var outside = world.CreateObject("outside").AddComponent<Planner>();
        var template = world.CreateTemplate("planner");
        var planner = template.AddComponent<Planner>();
        planner.OnArrive = planner.Count;
        // The delegate now has two targets, one in the tree and one outside. Each is rebound on
        // its own: the first to the copy's component, the second left as it is.
        planner.OnArrive += outside.Count;
        planner.OnLeave.AddListener(planner.Count);
        planner.Visit();
        planner.Log = world.Log;

        var copy = world.Instantiate(template, null).GetComponent<Planner>()!;
        copy.OnArrive!();
        copy.OnLeave.Invoke();

        // One count comes from OnArrive and one from OnLeave. The outside planner gets a single
        // count, as it listens to OnArrive alone.
        Assert.Equal(2, copy.Counted);
        Assert.Equal(0, planner.Counted);
        Assert.Equal(1, outside.Counted);
        Assert.Equal((0, 0), (copy.Visits, copy.CacheSize));
        Assert.Equal((1, 1), (planner.Visits, planner.CacheSize));
        // The template's Log was set by hand above, so null here shows that the injected field was
        // skipped and not merely empty to begin with.
        Assert.Null(copy.Log);
    }

    [Fact]
    public void What_a_copy_cannot_own_is_refused_naming_the_component_and_field()
    {
        var world = new World();
        var template = world.CreateTemplate("planner");
        var planner = template.AddComponent<Planner>();
        var calls = 0;
        // The lambda captures a local, so its target is a closure object and not a component that
        // could be matched to one in the copy.
        planner.OnArrive = () => calls++;
        var ledger = world.CreateTemplate("ledger");
        // The dictionary is empty and is refused all the same: its type decides, not its contents.
        ledger.AddComponent<Ledger>();

        var lambda = Assert.Throws<CloneRefusedException>(() => world.Instantiate(template, null));
        var dictionary = Assert.Throws<CloneRefusedException>(() => world.Instantiate(ledger, null));

        // The component named is the template's own, the one whose field has to be changed.
        Assert.Equal(("OnArrive", planner), (lambda.Member, lambda.Component));
        Assert.StartsWith("holds a lambda that captures variables", lambda.Reason);
        Assert.Equal("Cannot copy Bascule.Engine.Tests.Scene.CloneTests+Ledger on '/ledger': field 'Totals' holds a System.Collections.Generic.Dictionary`2[System.String,System.Int32], which a copy cannot own safely; create it when the component wakes, or use a list or a plain record", dictionary.Message);
        // Neither failed attempt leaves a partly built copy among the world's roots.
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void A_template_file_that_cannot_be_copied_is_refused_where_it_is_written()
    {
        using var content = new ContentFixture();
        content.Write("ledger.json", "{\n  \"components\": [ { \"type\": \"Bascule.Engine.Tests.Scene.CloneTests+Ledger\" } ]\n}");

        var error = Assert.Throws<ContentException>(() => content.Library.LoadTemplate("ledger"));

        Assert.StartsWith("ledger.json:2:29: Bascule.Engine.Tests.Scene.CloneTests+Ledger field 'Totals' holds a System.Collections.Generic.Dictionary`2", error.Message);
        // A second load must fail as well, so a refused template cannot be served as if it had
        // loaded.
        Assert.Throws<ContentException>(() => content.Library.LoadTemplate("ledger"));
    }

    [Fact]
    public void The_callback_runs_before_any_component_of_the_copy_wakes()
    {
        var world = new World();
        var origin = world.CreateObject("o");
        origin.AddComponent<Holder>();
        // Starts at -1, a value the count cannot take, so a callback that never ran would fail the
        // check.
        var wokenWhenCalled = -1;

        var copy = world.Instantiate(origin, origin.Parent, c => wokenWhenCalled = c.GetComponent<Holder>()!.Woken);

        // Fields are copied (the origin woke once); the copy's own Awake comes after the callback.
        Assert.Equal(1, wokenWhenCalled);
        // One waking copied from the origin plus the copy's own makes two.
        Assert.Equal(2, copy.GetComponent<Holder>()!.Woken);
    }
}
