/*
 * Plays the shipped content in a headless world inside the test process, advanced in fixed steps
 * of simulated time instead of real waiting. The constructor boots the world and lets it settle
 * for half a second; a test then starts a session through the event manager, or loads the stress
 * layout, and reads vehicles, bridges and scores between steps. The log goes to a memory sink that
 * several tests search for warnings and errors. xUnit builds a new instance for each test, so
 * world, data directory and log are not shared between them.
 */
using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Bascule.Engine.Paths;
using Game;
using Game.Data;
using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary>Boots the real composition from the shipped content, presses play and watches the tutorial's traffic.</summary>
public sealed class LevelPlayTests : IDisposable
{
    /// <summary>
    /// The simulated time of one step, in seconds; six seconds of waiting is about 360 steps.
    /// </summary>
    private const float Frame = 1f / 60f;

    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("bascule-play-");
    /// <summary>
    /// Holds entries from boot onwards, so a warning logged in the constructor also fails the tests
    /// that search it.
    /// </summary>
    private readonly MemoryLogSink _sink = new();
    private readonly World _world;

    public LevelPlayTests()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var options = LaunchOptions.Parse(["--headless", "--offline", "--content", content, "--data-dir", _data.FullName]);
        _world = GameBoot.Start(options, new Log(_sink));
        Run(0.5f);
    }

    public void Dispose()
    {
        // The world was started with this directory as its data directory, so it is shut down
        // before the directory is deleted.
        _world.Shutdown();
        _data.Delete(recursive: true);
    }

    [Fact]
    public void Every_layout_loads_without_an_error_or_a_warning()
    {
        foreach (var level in new[] { "tutorial", "level1", "level2", "level3", "level4", "level5" })
            Assert.NotNull(_world.Find("/" + level)?.GetComponent<LevelHelper>());
        Assert.DoesNotContain(_sink.Entries, e => e.Level is LogLevel.Warning or LogLevel.Error);
    }

    [Fact]
    public void Play_starts_the_tutorial_where_cars_cross_the_bridge_and_a_boat_waits_for_it()
    {
        _world.Container.Resolve<EventManager>().Trigger<OnCombatStart>();
        var combat = _world.Container.Resolve<CombatManager>();
        Assert.Equal("tutorial", combat.CurrentLevel?.Id);

        var car = WaitForVehicle(isCar: true, seconds: 6f);
        var route = car.Mover.Path!;
        Assert.Equal("tutorial_road_1", route.Name);
        var start = car.Transform.Position;
        // Exact equality works because WaitForVehicle returns at the first check that finds the
        // car, before another step can move it.
        Assert.Equal(route.GetWorldPoint(0), start);

        // The lowered bridge lets the first car over the water: it gets past the river's far bank.
        var crossed = RunUntil(() => car.Transform.Position.X > 8f, seconds: 20f);
        Assert.True(crossed, $"the car stood at {car.Transform.Position} and its blockers were {car.Blockers.Count}");
        Assert.InRange(Vector3.Distance(Nearest(route, car.Transform.Position), car.Transform.Position), 0f, 0.01f);

        // Nothing else holds it up: it smiles in the zone near the end, drives on through it and leaves the road, scoring.
        Assert.True(RunUntil(() => car.Smile, seconds: 15f), $"the car never smiled; it stood at {car.Transform.Position}");
        // Leaving the road shows as the object turning inactive. The helper found earlier is kept
        // for this, since Vehicles() drops inactive ones.
        Assert.True(RunUntil(() => !car.Object.ActiveSelf, seconds: 10f), $"the car never finished; it stood at {car.Transform.Position}");
        Assert.True(combat.LevelScore > 0f);

        // A boat arrives and stops in front of the lowered bridge, south of it, without reaching it.
        var boat = WaitForVehicle(isCar: false, seconds: 25f);
        Assert.Equal("tutorial_river_1", boat.Mover.Path!.Name);
        Assert.True(RunUntil(() => !boat.CanMove, seconds: 30f), $"the boat never stopped; it is at {boat.Transform.Position}");
        Assert.InRange(boat.Transform.Position.Z, -12f, -3f);
        // Finding the bridge's own collider among the blockers shows that the bridge holds the
        // boat, not merely another boat ahead of it.
        Assert.Contains(_world.Find("/tutorial/board/bridges/bridge1")!.GetComponent<BridgeHelper>()!.waterLook.Collider, boat.Blockers);
    }

    [Fact]
    public void Cars_queue_behind_a_raised_bridge_without_driving_into_each_other()
    {
        _world.Container.Resolve<EventManager>().Trigger<OnCombatStart>();
        var bridge = _world.Find("/tutorial/board/bridges/bridge1")!.GetComponent<BridgeHelper>()!;
        Run(2.5f);
        bridge.SwitchState();
        Assert.True(bridge.IsUp);

        Run(40f);
        // Cars on this road drive towards larger X, so descending order puts the head of the queue
        // at index 0 and each follower right after the car ahead of it. The list is a snapshot:
        // cars[0] remains the same car after the bridge is lowered.
        var cars = Vehicles().Where(v => v.IsCar()).OrderByDescending(v => v.Transform.Position.X).ToList();
        Assert.True(cars.Count(c => !c.CanMove) >= 3, $"only {cars.Count(c => !c.CanMove)} car(s) wait");
        Assert.False(cars[0].CanMove);
        Assert.All(cars, c => Assert.True(c.Transform.Position.X < -6.5f, $"a car is on the raised bridge at {c.Transform.Position}"));
        // Compares neighbours by their bounds along X, not by their centres: the follower's front
        // edge must stay strictly behind the rear edge of the car ahead, so even touching boxes
        // fail.
        for (var i = 1; i < cars.Count; i++)
        {
            var ahead = cars[i - 1].Collider.Bounds;
            var behind = cars[i].Collider.Bounds;
            Assert.True(behind.Max.X < ahead.Min.X, $"car {i} at {cars[i].Transform.Position} overlaps the one ahead at {cars[i - 1].Transform.Position}");
        }

        // Lowering waits for any boat under the bridge to clear the lane, then takes its animation.
        bridge.SwitchState();
        Assert.True(RunUntil(() => cars[0].CanMove, seconds: 12f), "the first car did not drive on once the bridge came down");
        Assert.False(bridge.IsUp);
    }

    [Fact]
    public void Traffic_flows_in_every_level_and_a_simple_player_gets_through_the_first_two()
    {
        var combat = _world.Container.Resolve<CombatManager>();
        var events = _world.Container.Resolve<EventManager>();
        // Set before the start event, this makes the session begin at level1 instead of the
        // tutorial, which the first pass of the loop asserts.
        combat.TutorialStep = 5;
        events.Trigger<OnCombatStart>();
        string[] levels = ["level1", "level2", "level3", "level4", "level5"];
        foreach (var level in levels)
        {
            Assert.Equal(level, combat.CurrentLevel?.Id);
            var bridges = _world.Find("/" + level)!.GetComponentsInChildren<BridgeHelper>();
            var served = 0f;
            // Runs three seconds past the level's duration so that its end is processed before the
            // result is read. The player acts before each step, on the vehicles as the previous
            // step left them.
            for (var t = 0f; t < combat.CurrentLevel!.Duration + 3f; t += Frame)
            {
                Tap(bridges, Vehicles());
                _world.Step(Frame);
                // Keeps the highest score seen, so the check does not depend on what the score
                // reads after the level has ended.
                served = Math.Max(served, combat.LevelScore);
            }
            Assert.True(served > 0f, $"no vehicle finished its route in {level}");
            // From level3 on, with more bridges and boat lanes, this player holds some sessions and loses others.
            if (level is "level1" or "level2")
                Assert.True(combat.Complaint < Constants.MaxComplaint, $"the game was lost in {level}");
            Assert.DoesNotContain(_sink.Entries, e => e.Level is LogLevel.Warning or LogLevel.Error);
            if (combat.Complaint < Constants.MaxComplaint)
            {
                events.Trigger<OnNextLevel>();
                continue;
            }
            // A lost level: a session starts again at the next one.
            combat.StartLevelId = levels[Math.Min(Array.IndexOf(levels, level) + 1, levels.Length - 1)];
            events.Trigger<OnCombatStart>();
        }
    }

    // Opens each bridge to the side with more vehicles waiting near it, boats counting double (they complain more).
    private static void Tap(List<BridgeHelper> bridges, List<VehicleHelper> vehicles)
    {
        foreach (var bridge in bridges)
        {
            // A switch already asked for is still pending here, and asking again on the next frame
            // would interfere with it.
            if (bridge.DelayedAction)
                continue;
            var at = bridge.Transform.Position;
            // Moving vehicles are left out, so a bridge reacts to those held up within 30 units,
            // whatever road or river they are on.
            var near = vehicles.Where(v => !v.CanMove && Vector3.Distance(v.Transform.Position, at) < 30f).ToList();
            var boats = near.Count(v => !v.IsCar()) * 2;
            var cars = near.Count(v => v.IsCar());
            // A tie changes nothing, which keeps the bridge from flipping back and forth. With the
            // bridge up, three waiting cars and one boat compare as 3 > 2, so it is lowered; two
            // cars and one boat compare as 2 > 2, so it stays up.
            if (bridge.IsUp ? cars > boats : boats > cars)
                bridge.SwitchState();
        }
    }

    [Fact]
    public void The_stress_layout_builds_with_long_routes_over_several_bridges()
    {
        var content = _world.Container.Resolve<ContentLibrary>();
        var stress = Assert.Single(content.LoadScene("stress/stress", _world.CreateTemplate("stress"))!);

        Assert.Equal("level5", stress.Name);
        // Level5's bridge rows, repeated over fifty roads and three rivers.
        var bridges = stress.GetComponentsInChildren<BridgeHelper>(includeInactive: true);
        // Fifty roads crossing three rivers give 50 * 3 = 150 bridges.
        Assert.Equal(150, bridges.Count);
        Assert.Equal([10, 11, 12], bridges.Select(b => b.id).Distinct().Order());
        var roads = stress.GetComponentsInChildren<WaypointPath>(includeInactive: true).Where(p => p.Name.Contains("_road_")).ToList();
        Assert.Equal(100, roads.Count);
        // The absolute difference accepts lanes running in either direction along X.
        Assert.All(roads, p => Assert.True(Math.Abs(p.GetWorldPoint(p.Count - 1).X - p.GetWorldPoint(0).X) > 900f));
        // Every lane has its spawn point, and every spawn point its row and route group in the board's own tables.
        var spawns = stress.GetComponentsInChildren<SpawnPointHelper>(includeInactive: true);
        var rows = new ListCSVData<SpawnPointData>(content.LoadText(HeadlessTimeDemo.StressSpawns)!, _world.Log);
        var groups = new ListCSVData<RoutesGroupData>(content.LoadText(HeadlessTimeDemo.StressRoutesGroups)!, _world.Log);
        var paths = stress.GetComponentsInChildren<WaypointPath>(includeInactive: true).Select(p => p.Name).ToHashSet();
        // The paths are counted by distinct name, so two paths sharing a name would leave the set
        // smaller than the number of spawn points and fail here.
        Assert.Equal(paths.Count, spawns.Count);
        Assert.All(spawns, spawn =>
        {
            // Follows the tables from spawn id to row, from the row's first spawn group to its
            // route group, and from there to a path name. Assert.Single rejects a missing entry
            // and a duplicate alike.
            var row = Assert.Single(rows, r => r.Id == spawn.Id);
            var group = Assert.Single(groups, g => g.Id == row.SpawnGroups[0].RouteGroup);
            Assert.Contains(Assert.Single(group.RouteId), paths);
        });
        Assert.DoesNotContain(_sink.Entries, e => e.Level is LogLevel.Warning or LogLevel.Error);
    }

    /// <summary>
    /// Searches the world anew at each call. A vehicle counts once it is active and has been given
    /// a path, so callers can read Mover.Path without a null check.
    /// </summary>
    private List<VehicleHelper> Vehicles() =>
        _world.FindAll<VehicleHelper>().Where(v => v.Object.ActiveInHierarchy && v.Mover.Path is not null).ToList();

    private VehicleHelper WaitForVehicle(bool isCar, float seconds)
    {
        VehicleHelper? found = null;
        // The condition stores its match in found as a side effect; once the assertion passes,
        // found is not null.
        Assert.True(RunUntil(() => (found = Vehicles().FirstOrDefault(v => v.IsCar() == isCar)) is not null, seconds),
            (isCar ? "no car" : "no boat") + " spawned");
        return found!;
    }

    /// <summary>
    /// Steps the world until the condition holds or the simulated time runs out. The condition is
    /// tested before each step, so one that already holds costs no step, and once more at the end,
    /// so the effect of the last step still counts.
    /// </summary>
    private bool RunUntil(Func<bool> done, float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame)
        {
            if (done())
                return true;
            _world.Step(Frame);
        }
        return done();
    }

    private void Run(float seconds)
    {
        for (var t = 0f; t < seconds; t += Frame)
            _world.Step(Frame);
    }

    /// <summary>
    /// Returns the point of the route's polyline closest to the given point, by projecting it onto
    /// each segment in turn. A path with a single point yields that point.
    /// </summary>
    private static Vector3 Nearest(WaypointPath path, Vector3 point)
    {
        var best = path.GetWorldPoint(0);
        for (var i = 1; i < path.Count; i++)
        {
            var a = path.GetWorldPoint(i - 1);
            var ab = path.GetWorldPoint(i) - a;
            // The fraction along the segment, clamped so that the candidate stays between its
            // ends. From (0,0,0) to (10,0,0), the point (4,0,3) gives 40 / 100 = 0.4 and the
            // candidate (4,0,0), 3 away.
            var t = Math.Clamp(Vector3.Dot(point - a, ab) / ab.LengthSquared(), 0f, 1f);
            var candidate = a + ab * t;
            if (Vector3.Distance(candidate, point) < Vector3.Distance(best, point))
                best = candidate;
        }
        return best;
    }
}
