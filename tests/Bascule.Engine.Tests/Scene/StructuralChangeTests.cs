/*
 * Checks that the world copes with objects and components being destroyed or switched off while it
 * is running callbacks over them. Scene builds one actor per name, and all actors share one
 * journal, which therefore shows who updated and in what order. An actor's OnUpdate makes the
 * change in mid-phase, and its Destroyed counter reveals a missed or repeated destroy callback.
 */
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Scene;

public class StructuralChangeTests
{
    private sealed class Actor : Component
    {
        public List<string> Journal = null!;
        public Action? OnUpdate;
        public int Destroyed;

        protected internal override void Update()
        {
            Journal.Add(Object.Name);
            OnUpdate?.Invoke();
        }

        protected internal override void OnDestroy() => Destroyed++;
    }

    private static (World World, List<string> Journal, Actor[] Actors) Scene(params string[] names)
    {
        var world = new World();
        var journal = new List<string>();
        var actors = new Actor[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            actors[i] = world.CreateObject(names[i]).AddComponent<Actor>();
            // Assigned after AddComponent, which is early enough because Update first runs in a
            // later Step.
            actors[i].Journal = journal;
        }
        return (world, journal, actors);
    }

    /// <summary>
    /// Object c is destroyed twice in one frame but gets one callback. For b only the component
    /// goes, so its object stays among the roots. In the second frame the same requests are made
    /// again for things already gone, and must do no harm.
    /// </summary>
    [Fact]
    public void A_destroy_during_a_phase_lets_the_phase_finish_and_applies_once_at_the_frame_end()
    {
        var (world, journal, actors) = Scene("a", "b", "c");
        actors[0].OnUpdate = () =>
        {
            world.Destroy(actors[2].Object);
            world.Destroy(actors[2].Object);
            world.Destroy(actors[1]);
        };

        world.Step(0.02f);
        Assert.Equal(["a", "b", "c"], journal);
        Assert.Equal([0, 1, 1], actors.Select(a => a.Destroyed));

        journal.Clear();
        world.Step(0.02f);
        Assert.Equal(["a"], journal);
        Assert.Equal(["a", "b"], world.Roots.Select(r => r.Name));
    }

    /// <summary>
    /// The toggle turns b off in the first frame and on in the second. The change counts within the
    /// same phase, and b comes back to its old place between a and c.
    /// </summary>
    [Fact]
    public void A_component_disabled_by_an_earlier_one_skips_its_update_and_resumes_when_enabled()
    {
        var (world, journal, actors) = Scene("a", "b", "c");
        actors[0].OnUpdate = () => actors[1].Enabled = !actors[1].Enabled;

        world.Step(0.02f);
        world.Step(0.02f);

        Assert.Equal(["a", "c", "a", "b", "c"], journal);
    }

    [Fact]
    public void Destroyed_children_leave_their_parent_and_the_rest_keep_their_order()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        // Removing one child from the middle and two from the end covers both gaps and a shortened
        // tail.
        var children = Enumerable.Range(0, 6).Select(i => world.CreateObject("child" + i, parent)).ToArray();
        world.Destroy(children[1]);
        world.Destroy(children[4]);
        world.Destroy(children[5]);

        world.Step(0.02f);

        Assert.Equal(["child0", "child2", "child3"], parent.Children.Select(c => c.Name));
        Assert.All(new[] { 1, 4, 5 }, i => Assert.True(children[i].IsDestroyed));
    }

    /// <summary>
    /// Destroying a runs Chain.OnDestroy, which requests b while destroys are already being
    /// applied. Only one step follows, so b must go in that same frame.
    /// </summary>
    [Fact]
    public void A_destroy_callback_may_destroy_more_within_the_same_frame()
    {
        var (world, _, actors) = Scene("a", "b");
        var chained = actors[0].Object.AddComponent<Chain>();
        chained.Next = actors[1].Object;
        world.Destroy(actors[0].Object);

        world.Step(0.02f);

        Assert.Empty(world.Roots);
        Assert.Equal([1, 1], actors.Select(a => a.Destroyed));
    }

    private sealed class Chain : Component
    {
        public SceneObject Next = null!;
        protected internal override void OnDestroy() => World.Destroy(Next);
    }
}
