/*
 * Measures the bytes allocated on the current thread around an action that happens for the first
 * time, and requires zero. Each test first warms the same code up, on a twin object, an earlier
 * call or a few quieter frames, then reads the allocation counter before and after the measured
 * action. Assertions and other work that may allocate stay outside the two readings. One test
 * differs: it checks the capacity of a copied list, the spare room that lets it take more items
 * without growing.
 */
using System.Numerics;
using Bascule.Engine.Animation;
using Bascule.Engine.Paths;
using Bascule.Engine.Physics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;
using Bascule.Engine.Tests.Animation;

namespace Bascule.Engine.Tests.Scene;

/// <summary>
/// What happens for the first time in the middle of play (an object found by its path, a marker shown for the
/// first time, a vehicle at the end of its first route) allocates nothing. Each case is warmed up on a twin
/// first, so that only the first use of that very object is measured.
/// </summary>
public sealed class FirstUseAllocationTests
{
    [Fact]
    public void Finding_by_path_allocates_nothing_and_skips_empty_names()
    {
        var world = new World();
        // The inner calls run first, so this builds the chain a, b, c and returns the deepest
        // object.
        var leaf = world.CreateObject("c", world.CreateObject("b", world.CreateObject("a")));
        var root = world.Find("/a")!;
        // Also serves as the warm-up, since it runs the same lookup before the counter is read.
        Assert.Same(leaf, root.Find("b/c"));

        var before = GC.GetAllocatedBytesForCurrentThread();
        var found = root.Find("b/c");
        // Leading, doubled and trailing slashes are passed over, so this is the same path as
        // "b/c", still relative to the object searched from.
        var tolerant = root.Find("/b//c/");
        var missing = root.Find("b/x");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Same(leaf, found);
        Assert.Same(leaf, tolerant);
        Assert.Null(missing);
        // A path with no names in it leads back to the object itself.
        Assert.Same(root, root.Find(""));
    }

    [Fact]
    public void A_frame_where_more_watched_things_move_than_ever_before_allocates_nothing()
    {
        var world = new World();
        var movers = new List<SceneObject>();
        var bodies = new List<BoxCollider>();
        // The collider and renderer sit on a child, so moving the vehicle reaches both through the
        // parent. Half the renderers are static, to cover both kinds.
        for (var i = 0; i < 3000; i++)
        {
            var vehicle = world.CreateObject("vehicle" + i);
            var body = world.CreateObject("body", vehicle);
            bodies.Add(body.AddComponent<BoxCollider>());
            var renderer = body.AddComponent<MeshRenderer>();
            (renderer.Shape, renderer.Material, renderer.Static) = ("cube", new Material("paint"), i % 2 == 0);
            movers.Add(vehicle);
        }
        // One vehicle moves per warm-up frame, so the jump to 3000 at once would show any buffer
        // that grows with the number of movers.
        for (var frame = 0; frame < 3; frame++)
        {
            movers[frame].Transform.LocalPosition = new Vector3(frame, 0, 0);
            world.Step(1f / 60);
            world.Rendering.Build();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < movers.Count; i++)
            movers[i].Transform.LocalPosition = new Vector3(i, 1, 0);
        world.Step(1f / 60);
        world.Rendering.Build();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that the moves were really taken in: the last body has no offset of its own, so
        // its centre is its vehicle's position.
        Assert.Equal(new Vector3(2999, 1, 0), bodies[^1].Bounds.Center);
    }

    [Fact]
    public void A_copied_list_has_the_room_of_its_origin()
    {
        var world = new World();
        var template = world.CreateTemplate("sensor");
        template.AddComponent<Roomy>().Items.Add(1);

        var copy = world.Instantiate(template, null).GetComponent<Roomy>()!;

        Assert.Equal([1], copy.Items);
        // The copied list holds one item but must keep room for 16; a list built from the items
        // alone would have to grow on its next additions.
        Assert.Equal(Roomy.Room, copy.Items.Capacity);
    }

    [Fact]
    public void An_animator_shown_for_the_first_time_in_play_allocates_nothing()
    {
        var world = new World();
        var controller = BridgeRig.Controller();
        SceneObject Marker(string name)
        {
            var created = world.CreateObject(name);
            world.CreateObject("deck", created);
            // Switched off before the components are added, so that the later SetActive(true) is
            // their first time active.
            created.SetActive(false);
            created.AddComponent<EventProbe>();
            created.AddComponent<Animator>().Controller = controller;
            return created;
        }
        // Two twins, one on each of the two frames that the world's start queues take turns on.
        var twin = Marker("twin");
        var second = Marker("second");
        var marker = Marker("marker");
        twin.SetActive(true);
        world.Step(1f / 60f);
        second.SetActive(true);
        world.Step(1f / 60f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The measurement covers the activation alone; the step that follows is left outside it.
        marker.SetActive(true);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        world.Step(1f / 60f);
        Assert.Equal(twin.GetComponent<Animator>()!.CurrentStateName, marker.GetComponent<Animator>()!.CurrentStateName);
    }

    [Fact]
    public void A_follower_reaching_a_listened_waypoint_for_the_first_time_allocates_nothing()
    {
        var world = new World();
        var route = world.CreateObject("route").AddComponent<WaypointPath>();
        route.Points.AddRange([Vector3.Zero, new Vector3(10, 0, 0)]);
        var ends = 0;
        PathFollower Follower(string name, float speed)
        {
            var follower = world.CreateObject(name).AddComponent<PathFollower>();
            follower.Speed = speed;
            follower.SetPath(route);
            follower.AddWaypointListener(1, () => ends++);
            return follower;
        }
        // At 600 units a second the twin covers 10 units in one step of 1/60 second, the whole
        // route, so its listener runs during the warm-up step.
        Follower("twin", 600f);
        Follower("car", 60f);
        world.Step(1f / 60f);
        Assert.Equal(1, ends);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The car covers 1 unit a step and has done one already, so it needs about nine more;
        // twelve leave a margin for the arrival to fall inside the measured frames.
        for (var frame = 0; frame < 12; frame++)
            world.Step(1f / 60f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One call from the twin and one from the car: neither reports its arrival twice.
        Assert.Equal(2, ends);
    }

    private sealed class Roomy : Component
    {
        /// <summary>
        /// Larger than the single item the test adds, so a copy that lost the capacity can be told
        /// apart.
        /// </summary>
        public const int Room = 16;

        public List<int> Items = new(Room);
    }
}
