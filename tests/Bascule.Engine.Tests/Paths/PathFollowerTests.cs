/*
 * Drives a PathFollower along a WaypointPath in a world stepped by hand, and checks its position,
 * its facing and the listener calls. The constructor builds the route, the car and one recording
 * listener per waypoint, but leaves SetPath to the tests, so that they can first change the clock,
 * parents or listeners. Step then advances the world, and _reached collects the waypoints in the
 * order they were reported. Expected positions are speed times time along the route, whose
 * waypoints lie at 0, 10 and 20 units.
 */
using System.Numerics;
using Bascule.Engine.Paths;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Paths;

public sealed class PathFollowerTests
{
    private readonly World _world = new();
    private readonly List<(int Index, double Time)> _reached = new();
    private readonly WaypointPath _route;
    private readonly PathFollower _car;

    /// <summary>An L-shaped route: 10 units east, then 10 units north; the car drives it at 4 units per second.</summary>
    public PathFollowerTests()
    {
        _route = _world.CreateObject("route").AddComponent<WaypointPath>();
        _route.Points.AddRange([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10)]);
        _car = _world.CreateObject("car").AddComponent<PathFollower>();
        _car.Speed = 4f;
        for (var i = 0; i < 3; i++)
        {
            // Each listener needs its own copy: the lambdas would share the loop variable, and all
            // would record 3.
            var index = i;
            _car.AddWaypointListener(index, () => _reached.Add((index, _world.Clock.Time)));
        }
    }

    private Vector3 Position => _car.Transform.Position;

    /// <summary>
    /// The seconds are the length of each frame, not the total: 0.5 with 9 frames runs 4.5 s.
    /// </summary>
    private void Step(float seconds, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            _world.Step(seconds);
    }

    /// <summary>
    /// Movement adds up float rounding, so positions are compared within a small distance and not
    /// for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");

    [Fact]
    public void Waypoints_are_reached_once_each_with_the_overshoot_carried_on_and_the_object_facing_its_way()
    {
        _car.SetPath(_route);
        // SetPath alone puts the car on the first waypoint and turns it towards the second, before
        // any step.
        AssertNear(Vector3.Zero, Position);
        AssertNear(Vector3.UnitX, _car.Transform.Forward);

        Step(1f);
        AssertNear(new Vector3(4, 0, 0), Position);
        // After 3 s the car has driven 12 units: 10 to the corner and 2 beyond it, so the corner
        // is passed in the middle of this step.
        Step(2f);

        AssertNear(new Vector3(10, 0, 2), Position);
        AssertNear(Vector3.UnitZ, _car.Transform.Forward);
        AssertNear(Vector3.UnitY, _car.Transform.Up);
        Assert.Equal([0, 1], _reached.Select(r => r.Index));
        Assert.Equal(12f, _car.DistanceTravelled, 1e-4f);
        Assert.Equal(2, _car.NextWaypoint);
    }

    [Fact]
    public void The_last_waypoint_is_reached_once_and_the_follower_stays_there()
    {
        var ends = 0;
        _car.SetPath(_route);
        // With the path set WaypointCount is 3, so this listens on index 2 beside the recording
        // listener.
        _car.AddWaypointListener(_car.WaypointCount - 1, () => ends++);
        Assert.Equal(3, _car.WaypointCount);

        // Nine frames cover 18 of the 20 units. The next four would cover 8 more, so frames are
        // left over in which the end must not be reported again.
        Step(0.5f, frames: 9);
        Assert.Equal(0, ends);
        Step(0.5f, frames: 4);

        Assert.Equal(1, ends);
        Assert.True(_car.IsFinished);
        Assert.False(_car.IsMoving);
        AssertNear(new Vector3(10, 0, 10), Position);
        AssertNear(Vector3.UnitZ, _car.Transform.Forward);
        Assert.Equal([0, 1, 2], _reached.Select(r => r.Index));
    }

    [Fact]
    public void Pause_keeps_the_exact_position_and_resume_goes_on_from_it_without_losing_distance()
    {
        _car.SetPath(_route);
        Step(0.3f, frames: 3);
        var paused = Position;
        var rotation = _car.Transform.Rotation;

        _car.Pause();
        // Changing the speed during the pause must not move the car either. It is set back before
        // Resume, as at zero the car would stay put.
        _car.Speed = 0f;
        Step(0.5f, frames: 10);
        // Exact equality is meant here: pausing may not shift the position even by rounding.
        Assert.Equal(paused, Position);
        Assert.Equal(rotation, _car.Transform.Rotation);
        Assert.True(_car.IsPaused);
        Assert.Equal([0], _reached.Select(r => r.Index));

        _car.Speed = 4f;
        _car.Resume();
        Assert.Equal(paused, Position);
        Step(0.1f, frames: 40);

        // 0.9 s of driving before the pause and 4 s after it: 19.6 of the route's 20 units.
        AssertNear(new Vector3(10, 0, 9.6f), Position);
        Assert.Equal([0, 1], _reached.Select(r => r.Index));
        // 0.4 units remain and this step allows 0.8, so the last waypoint is reached.
        Step(0.2f);
        Assert.Equal([0, 1, 2], _reached.Select(r => r.Index));
    }

    [Fact]
    public void A_speed_change_applies_from_the_moment_it_is_made()
    {
        _car.SetPath(_route);
        Step(1f);
        _car.Speed = 8f;
        Step(1f);

        AssertNear(new Vector3(10, 0, 2), Position);

        // The remaining 8 units take 1 s at the present speed, so this listener changes the speed
        // in the middle of the 2 s step.
        _car.AddWaypointListener(2, () => _car.Speed = 1f);
        Step(2f);
        Assert.True(_car.IsFinished);
    }

    [Fact]
    public void A_listener_that_hands_over_a_new_path_starts_it_from_its_first_waypoint()
    {
        var back = _world.CreateObject("back").AddComponent<WaypointPath>();
        back.Points.AddRange([new Vector3(10, 0, 10), new Vector3(0, 0, 10)]);
        _car.AddWaypointListener(2, () => _car.SetPath(back));
        _car.SetPath(_route);

        // 6 s would cover 24 units, 4 more than the route has. The excess is not spent on the new
        // path: the car stands on that path's first point.
        Step(6f);
        AssertNear(new Vector3(10, 0, 10), Position);
        AssertNear(-Vector3.UnitX, _car.Transform.Forward);
        Step(1f);

        AssertNear(new Vector3(6, 0, 10), Position);
        Assert.Same(back, _car.Path);
    }

    [Fact]
    public void A_listener_removed_by_another_on_the_same_waypoint_is_not_called()
    {
        var calls = new List<string>();
        // Kept in a variable because removal needs the same delegate that was added.
        Action second = () => calls.Add("second");
        // Listeners run in the order they were added, so the removal happens while the second
        // still waits for its turn. On the second drive it removes a listener that is already
        // gone, which must do no harm.
        _car.AddWaypointListener(1, () => { calls.Add("first"); _car.RemoveWaypointListener(1, second); });
        _car.AddWaypointListener(1, second);
        _car.SetPath(_route);

        Step(3f);
        _car.Restart();
        Step(3f);

        Assert.Equal(["first", "first"], calls);
    }

    [Fact]
    public void Time_scale_zero_holds_the_follower_and_its_first_waypoint_waits_for_movement()
    {
        // At scale zero a step covers no distance, so waypoint 0 isn't reported although the car
        // stands on it. At 0.5, a step of 1 s gives half a second of driving, 2 units.
        _world.Clock.TimeScale = 0f;
        _car.SetPath(_route);
        Step(1f, frames: 3);

        AssertNear(Vector3.Zero, Position);
        Assert.Empty(_reached);
        _world.Clock.TimeScale = 0.5f;
        Step(1f);
        AssertNear(new Vector3(2, 0, 0), Position);
        Assert.Equal([0], _reached.Select(r => r.Index));
    }

    [Fact]
    public void The_route_is_followed_in_world_space_under_moved_parents()
    {
        _route.Transform.LocalPosition = new Vector3(0, 0, 100);
        var vehicles = _world.CreateObject("vehicles");
        vehicles.Transform.LocalPosition = new Vector3(-50, 0, 0);
        _car.Object.SetParent(vehicles);
        _car.SetPath(_route);

        Step(1f);

        AssertNear(new Vector3(4, 0, 100), Position);
        // The parent stands at X -50, so world X 4 is local X 54.
        AssertNear(new Vector3(54, 0, 100), _car.Transform.LocalPosition);
    }

    [Fact]
    public void Restart_without_a_path_is_refused()
    {
        var error = Assert.Throws<InvalidOperationException>(() => _car.Restart());
        Assert.Equal("The follower on '/car' has no path to start", error.Message);
        // Zero is a valid speed, as the pause test shows; a negative one is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => _car.Speed = -1f);
    }

    private sealed class PositionProbe : Component
    {
        public PathFollower Watched = null!;
        public Vector3 SeenInUpdate;

        /// <summary>
        /// Records where the follower stands during the updates. Watched must be set before the
        /// first step.
        /// </summary>
        protected internal override void Update() => SeenInUpdate = Watched.Transform.Position;
    }

    [Fact]
    public void Followers_move_after_the_updates_and_one_switched_off_or_on_by_another_in_the_frame_waits()
    {
        _car.SetPath(_route);
        var probe = _world.CreateObject("probe").AddComponent<PositionProbe>();
        probe.Watched = _car;
        var second = _world.CreateObject("second").AddComponent<PathFollower>();
        var third = _world.CreateObject("third").AddComponent<PathFollower>();
        second.Speed = third.Speed = 4f;
        second.SetPath(_route);
        third.SetPath(_route);
        // Switched off only after SetPath, so it already stands at the start of the route with a
        // path to follow.
        third.Enabled = false;
        // Reaching the first waypoint, the car stops the second (created after it) and starts the third.
        _car.AddWaypointListener(1, () =>
        {
            second.Enabled = false;
            third.Enabled = true;
        });

        Step(1f, 2);
        // The car is at 8 after two steps, but the probe saw 4, the result of the first: followers
        // move after the updates.
        AssertNear(new Vector3(4, 0, 0), probe.SeenInUpdate);
        // The car passes the corner in this step. The second follower is switched off before its
        // turn and stays at 8; the third is switched on but first moves in the next step.
        Step(1f);

        AssertNear(new Vector3(10, 0, 2), Position);
        AssertNear(new Vector3(8, 0, 0), second.Transform.Position);
        AssertNear(Vector3.Zero, third.Transform.Position);
        Step(1f);
        AssertNear(new Vector3(4, 0, 0), third.Transform.Position);
        AssertNear(new Vector3(8, 0, 0), second.Transform.Position);
    }
}
