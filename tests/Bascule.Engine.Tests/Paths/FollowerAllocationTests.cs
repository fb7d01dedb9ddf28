/*
 * Checks that world steps allocate no managed memory while 200 followers run a route and restart
 * from a listener on its last waypoint. An unmeasured run of 120 frames comes first, so that
 * one-time allocations are over before the counter is read.
 */
using System.Numerics;
using Bascule.Engine.Paths;

namespace Bascule.Engine.Tests.Paths;

public sealed class FollowerAllocationTests
{
    [Fact]
    public void Frames_of_followers_reaching_waypoints_and_starting_over_allocate_nothing()
    {
        var world = new World();
        var route = world.CreateObject("loop").AddComponent<WaypointPath>();
        route.Points.AddRange([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10)]);
        var laps = 0;
        for (var i = 0; i < 200; i++)
        {
            var follower = world.CreateObject("car" + i).AddComponent<PathFollower>();
            follower.Speed = 20f + i % 7;
            follower.SetPath(route);
            follower.AddWaypointListener(route.Count - 1, () => { laps++; follower.Restart(); });
        }
        for (var frame = 0; frame < 120; frame++)
            world.Step(1f / 60f);
        var lapsBefore = laps;

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 360; frame++)
            world.Step(1f / 60f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The open route is 30 units long. At the lowest speed, 20, a lap takes 1.5 s, so 6 s hold
        // about four laps and three leave a margin.
        Assert.True(laps - lapsBefore >= 200 * 3, "the measured frames reached the last waypoint");
    }
}
