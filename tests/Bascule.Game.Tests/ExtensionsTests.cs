/*
 * Tests the game's extension methods for picking a random list entry and for cloning scene objects
 * and components. The random tests use seeded sources, and the clone tests build a small World by
 * hand and inspect the copy. Marker is a probe component that records whether injection had
 * happened by the time it woke.
 */
using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Game;

namespace Bascule.Game.Tests;

public class ExtensionsTests
{
    private sealed class Marker : Component
    {
        [Inject(Optional = true)] public EventManager? Events = null;
        /// <summary>
        /// Awake stores the answer because a later look at Events could not tell whether injection
        /// came before or after waking.
        /// </summary>
        public bool InjectedBeforeAwake;
        protected override void Awake() => InjectedBeforeAwake = Events is not null;
    }

    [Fact]
    public void Random_value_of_empty_and_single_lists()
    {
        var random = new RandomSource(1);

        // An empty list gives the type's default, 0 for int and null for string, and does not
        // throw.
        Assert.Equal(0, new List<int>().RandomValue(random));
        Assert.Null(new List<string>().RandomValue(random));
        Assert.Null(Array.Empty<string>().AsEnumerable().RandomValue(random));
        for (var i = 0; i < 20; i++)
            Assert.Equal("only", new List<string> { "only" }.RandomValue(random));
    }

    [Fact]
    public void Random_value_is_uniform_over_entries_so_a_repeated_entry_is_twice_as_likely()
    {
        var random = new RandomSource(7);
        var list = new List<string> { "a", "a", "b" };
        var counts = new Dictionary<string, int> { ["a"] = 0, ["b"] = 0 };

        for (var i = 0; i < 30000; i++)
            counts[list.RandomValue(random)!]++;

        // Two of three entries are "a", so about 20000 draws against 10000 are expected, a ratio
        // of 2 with 5 % tolerance.
        Assert.InRange(counts["a"] / (double)counts["b"], 1.9, 2.1);
        Assert.Equal("b", list.AsEnumerable().RandomValue(x => x == "b", random));
    }

    [Fact]
    public void An_inactive_clone_sits_under_the_origins_parent_at_zero_with_scale_one()
    {
        var world = new World();
        var parent = world.CreateObject("parent");
        var origin = world.CreateObject("car", parent);
        // Values other than zero and one, so that a clone that merely kept the origin's position
        // or scale would fail below.
        origin.Transform.LocalPosition = new Vector3(4, 5, 6);
        origin.Transform.LocalScale = new Vector3(3, 3, 3);

        var copy = origin.Clone(active: false);

        Assert.Same(parent, copy.Parent);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(Vector3.Zero, copy.Transform.LocalPosition);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
    }

    [Fact]
    public void A_clone_with_the_container_is_injected_before_it_wakes()
    {
        var world = new World();
        world.Container.BindSingle<EventManager>();
        var template = world.CreateTemplate("vehicle");
        // The marker sits on a template, and the copy is the one whose Awake result is checked.
        var marker = template.AddComponent<Marker>();

        var copy = marker.Clone(world.Container, active: true);

        Assert.NotSame(marker, copy);
        Assert.True(copy.InjectedBeforeAwake);
        Assert.Null(copy.Object.Parent);
        Assert.True(copy.Object.ActiveInHierarchy);
    }
}
