/*
 * Pins down when a component's callbacks run as objects are created, activated, parented and
 * destroyed, and how objects and methods are found by path, type or name. Recorder logs each
 * callback by name, so a test compares the whole list and thereby also proves that nothing else
 * was called. Awake and OnEnable come at once when a component is added to an active object, while
 * Start and the frame callbacks need a World.Step. The step lengths matter: 0.02 s brings one
 * fixed step, and shorter first frames bring none.
 */
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Scene;

public class LifecycleTests
{
    private sealed class Recorder : Component
    {
        public List<string> Calls { get; } = new();
        /// <summary>
        /// Runs inside Update, after "update" is logged, which lets a test change the scene in the
        /// middle of a phase.
        /// </summary>
        public Action? OnUpdate;

        protected internal override void Awake() => Calls.Add("awake");
        protected internal override void OnEnable() => Calls.Add("enable");
        protected internal override void Start() => Calls.Add("start");
        protected internal override void Update() { Calls.Add("update"); OnUpdate?.Invoke(); }
        protected internal override void FixedUpdate() => Calls.Add("fixed");
        protected internal override void LateUpdate() => Calls.Add("late");
        protected internal override void OnDisable() => Calls.Add("disable");
        protected internal override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void A_component_wakes_enables_then_starts_on_its_first_frame()
    {
        var world = new World();
        var recorder = world.CreateObject("a").AddComponent<Recorder>();
        Assert.Equal(["awake", "enable"], recorder.Calls);

        world.Step(0.02f);

        Assert.Equal(["awake", "enable", "start", "fixed", "update", "late"], recorder.Calls);
    }

    [Fact]
    public void Inactive_objects_do_not_wake_until_activated_and_disable_when_a_parent_turns_off()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent);
        // Has to come before AddComponent, since a component added to an active object wakes
        // immediately.
        child.SetActive(false);
        var recorder = child.AddComponent<Recorder>();
        world.Step(0.016f);
        Assert.Empty(recorder.Calls);

        child.SetActive(true);
        parent.SetActive(false);

        // No "start" appears, because no frame is stepped between activation and the parent
        // turning off.
        Assert.Equal(["awake", "enable", "disable"], recorder.Calls);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
    }

    /// <summary>
    /// The killer is created after the child, so the child has already updated when the destroy is
    /// requested. The child still gets LateUpdate in that frame, then disable and destroy, although
    /// only its parent was named.
    /// </summary>
    [Fact]
    public void Destroy_is_applied_at_the_end_of_the_frame_children_included()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var child = world.CreateObject("child", parent).AddComponent<Recorder>();
        var killer = world.CreateObject("killer").AddComponent<Recorder>();
        killer.OnUpdate = () => world.Destroy(parent);
        var late = world.CreateObject("late").AddComponent<Recorder>();

        world.Step(0.016f);

        Assert.Equal(["awake", "enable", "start", "update", "late", "disable", "destroy"], child.Calls);
        Assert.Contains("late", late.Calls);
        Assert.Null(world.Find("/parent"));
        Assert.True(parent.IsDestroyed);
    }

    [Fact]
    public void Components_added_during_a_frame_start_on_the_next_one()
    {
        var world = new World();
        Recorder? added = null;
        var spawner = world.CreateObject("spawner").AddComponent<Recorder>();
        // The ??= creates the object on the first update only; otherwise the second frame would
        // replace the recorder under test.
        spawner.OnUpdate = () => added ??= world.CreateObject("new").AddComponent<Recorder>();

        world.Step(0.005f);
        Assert.Equal(["awake", "enable"], added!.Calls);

        world.Step(0.005f);
        // Two frames of 0.005 s stay below one fixed step, so "fixed" is absent from the list.
        Assert.Equal(["awake", "enable", "start", "update", "late"], added.Calls);
    }

    [Fact]
    public void Callbacks_follow_creation_order()
    {
        var world = new World();
        var order = new List<string>();
        // The names are deliberately out of alphabetical order, so sorting by name would give a,
        // b, c and fail. Each lambda captures its own name, as a foreach variable is fresh on each
        // pass.
        foreach (var name in new[] { "c", "a", "b" })
            world.CreateObject(name).AddComponent<Recorder>().OnUpdate = () => order.Add(name);

        world.Step(0.016f);

        Assert.Equal(["c", "a", "b"], order);
    }

    /// <summary>
    /// The count follows frame × timeScale in steps of 0.02 s: 0.1 × 0.5 = 0.05 gives 2, 0.01 gives
    /// 0, and a scale of zero gives none however long the frame.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1f, 2)]
    [InlineData(0.01f, 1f, 0)]
    [InlineData(0.1f, 0f, 0)]
    [InlineData(0.1f, 0.5f, 2)]
    public void Fixed_steps_follow_scaled_time(float frame, float timeScale, int expected)
    {
        var world = new World();
        world.Clock.TimeScale = timeScale;
        var recorder = world.CreateObject("a").AddComponent<Recorder>();

        world.Step(frame);

        Assert.Equal(expected, recorder.Calls.Count(c => c == "fixed"));
    }

    /// <summary>
    /// A path lookup returns an inactive object without being asked to, and null for an unknown
    /// name. FindAll leaves inactive objects out unless includeInactive is set.
    /// </summary>
    [Fact]
    public void Find_by_path_and_find_all_see_inactive_objects_when_asked()
    {
        var world = new World();
        var scenery = world.CreateObject("scenery");
        var music = world.CreateObject("music", scenery);
        music.AddComponent<Recorder>();
        music.SetActive(false);

        Assert.Same(music, world.Find("/scenery/music"));
        Assert.Same(music, scenery.Find("music"));
        Assert.Null(world.Find("/scenery/nothing"));
        Assert.Empty(world.FindAll<Recorder>());
        Assert.Single(world.FindAll<Recorder>(includeInactive: true));
    }

    private sealed class Listener : Component
    {
        public List<object?> Heard { get; } = new();
        public void Ping() => Heard.Add("ping");
        public void Echo(object? value) => Heard.Add(value);
    }

    /// <summary>
    /// Both listeners hear each message, in the order sent. The Recorder has neither method and is
    /// passed over, and a message that no component handles raises no error.
    /// </summary>
    [Fact]
    public void Send_message_reaches_every_component_that_has_the_method()
    {
        var world = new World();
        var target = world.CreateObject("t");
        var first = target.AddComponent<Listener>();
        var second = target.AddComponent<Listener>();
        target.AddComponent<Recorder>();

        target.SendMessage("Ping");
        target.SendMessage("Echo", 7);
        target.SendMessage("Missing");

        Assert.Equal(["ping", 7], first.Heard);
        Assert.Equal(["ping", 7], second.Heard);
    }
}
