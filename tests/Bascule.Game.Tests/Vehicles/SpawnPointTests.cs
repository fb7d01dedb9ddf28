/*
 * Tests how spawn points turn table rows into timed traffic, and when they start, skip, stop and
 * restart. Each test hands a TrafficWorld the spawn rows and routes as text, starts play, runs
 * game time and compares the recorded spawn times and errors. A row holds the spawn point id,
 * vehicle group, shortest and longest interval, route group, start delay and lifetime; a row with
 * an empty id adds another group to the spawn point above it.
 */
using Game;

namespace Bascule.Game.Tests.Vehicles;

public sealed class SpawnPointTests
{
    private const string Road = "1,road\n";

    private static TrafficWorld World(string spawns, string routes = Road, string levelObjects = "", string otherLevelObjects = "") =>
        new(TrafficWorld.SpawnPoint("spawn", 1, 0) + levelObjects, spawns, routes, otherLevelObjects: otherLevelObjects);

    /// <summary>
    /// A spawn falls on the first frame at or after its due time, so it may be up to one frame late
    /// but not early; 0.01 s covers rounding.
    /// </summary>
    private static void AssertTimes(float[] expected, List<float> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(actual[i], expected[i] - 0.01f, expected[i] + TrafficWorld.Frame + 0.01f);
    }

    [Fact]
    public void AGroupStartsAfterItsDelayAndSpawnsAtItsFixedIntervalAlongItsRoute()
    {
        // Group 0 starts after 1 s and repeats every 5 s, since both interval bounds are equal, on
        // route group 1 and without a lifetime.
        using var w = World("1,0,5,5,1,1,0\n");
        w.Play();
        var spawn = w.SpawnPointAt("/level1/spawn");
        Assert.True(spawn.IsActive);
        w.Run(17f);
        AssertTimes([1f, 6f, 11f, 16f], w.SpawnTimes);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void CoefficientsCompoundAndApplyFromTheNextInterval()
    {
        using var w = World("1,0,4,6,1,1,0\n");
        w.Play();
        var spawn = w.SpawnPointAt("/level1/spawn");
        spawn.AddSpawnCoefficient(0.9f, 0.9f);
        spawn.AddSpawnCoefficient(0.9f, 0.9f);
        var group = Assert.Single(spawn.Spawns);
        // Two factors of 0.9 multiply to 0.81, so 4 becomes 3.24 and 6 becomes 4.86.
        Assert.Equal(3.24f, group.SpawnRateMin, 4);
        Assert.Equal(4.86f, group.SpawnRateMax, 4);

        w.Run(40f);
        var intervals = w.SpawnTimes.Zip(w.SpawnTimes.Skip(1), (a, b) => b - a).ToList();
        Assert.True(intervals.Count >= 8);
        Assert.All(intervals, interval => Assert.InRange(interval, 3.24f - 0.01f, 4.86f + TrafficWorld.Frame + 0.01f));
        // The unscaled minimum is 4, so an interval below it can come only from the reduced rates.
        Assert.Contains(intervals, interval => interval < 4f);
    }

    [Fact]
    public void AttemptsWhileTheAreaIsOccupiedAreSkippedAndTrafficResumesAtTheFirstTickAfter()
    {
        const string Parked = """
            { "name": "parked", "layer": "Cars", "active": false, "components": [ { "type": "Bascule.Engine.Physics.BoxCollider" } ] }
            """;
        // The leading comma joins the object to the spawn point already in the level's list.
        using var w = World("1,0,5,5,1,1,0\n", levelObjects: "," + Parked);
        w.Play();
        var parked = w.Combat.World.Find("/level1/parked")!;
        parked.SetActive(true);
        w.Run(9f); // attempts at 1 and 6 find the area taken
        Assert.Empty(w.SpawnTimes);
        // The area is free from 9 s, yet the next vehicle comes at 11 s: a skipped attempt is not
        // made up for, and the 5 s rhythm holds.
        parked.SetActive(false);
        w.Run(8f);
        AssertTimes([11f, 16f], w.SpawnTimes);
    }

    /// <summary>
    /// Zero or a negative lifetime means no end: spawns at 0, 4, 8, 12, 16 and 20 s make six. A
    /// lifetime of 10 leaves those at 0, 4 and 8.
    /// </summary>
    [Theory]
    [InlineData(0f, 6)]
    [InlineData(-1f, 6)]
    [InlineData(10f, 3)]
    public void AGroupSpawnsNothingAfterItsLifetime(float lifetime, int spawns)
    {
        using var w = World($"1,0,4,4,1,0,{lifetime}\n");
        w.Play();
        w.Run(22f);
        Assert.Equal(spawns, w.SpawnTimes.Count);
        // A group whose lifetime has run out is also removed from the spawn point's list.
        Assert.Equal(lifetime > 0f ? 0 : 1, w.SpawnPointAt("/level1/spawn").Spawns.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheLevelEndOrTheGameOverStopsEveryGroup(bool gameOver)
    {
        using var w = World("1,0,4,4,1,0,0\n,0,3,3,1,1,0\n");
        w.Play();
        var spawn = w.SpawnPointAt("/level1/spawn");
        w.Run(5f);
        var before = w.SpawnTimes.Count;
        if (gameOver)
            w.Combat.Events.Trigger<OnGameover>();
        else
            w.Combat.Events.Trigger<OnLevelEnd>();
        Assert.False(spawn.IsActive);
        Assert.Empty(spawn.Spawns);
        w.Run(10f);
        Assert.Equal(before, w.SpawnTimes.Count);
    }

    [Fact]
    public void ARestartClearsTheRoadAndStartsTheGroupsAfreshOnce()
    {
        using var w = World("1,0,2,2,1,0,0\n,1,3,3,1,1,0\n");
        w.Play();
        var spawn = w.SpawnPointAt("/level1/spawn");
        w.Run(5f);
        Assert.NotEmpty(w.SpawnTimes);

        w.Combat.Events.Trigger<OnLevelRestart>();
        var vehicles = w.Combat.World.Find("/vehicles")!.Children;
        Assert.All(vehicles, vehicle => Assert.False(vehicle.ActiveSelf));
        Assert.False(spawn.IsActive);
        // The spawn point stays inactive after the restart until the level delay has passed.
        w.Run(Constants.LevelDelay + TrafficWorld.Frame);
        Assert.True(spawn.IsActive);
        // Two rows must give two groups; four would mean the restart added to the old ones.
        Assert.Equal(2, spawn.Spawns.Count);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AMissingRowLeavesOnlyThatSpawnPointIdleAndOtherLevelsSpawnPointsStayIdle()
    {
        using var w = new TrafficWorld(
            TrafficWorld.SpawnPoint("spawn", 1, 0) + "," + TrafficWorld.SpawnPoint("unknown", 99, 10),
            "1,0,5,5,1,0,0\n", Road, otherLevelObjects: TrafficWorld.SpawnPoint("elsewhere", 1, 0));
        w.Play();
        Assert.Equal(new[] { "Spawn point 99 not found" }, w.Errors);
        Assert.False(w.SpawnPointAt("/level1/unknown").IsActive);
        Assert.True(w.SpawnPointAt("/level1/spawn").IsActive);

        // This spawn point has id 1, which does have a row, so it is idle because its level is not
        // being played.
        var elsewhere = w.SpawnPointAt("/level2/elsewhere");
        w.Run(6f);
        Assert.False(elsewhere.IsActive);
        Assert.Empty(elsewhere.Spawns);
        // The two spawns, at 0 and 5 s, are those of the one active spawn point.
        Assert.Equal(2, w.SpawnTimes.Count);
    }

    [Fact]
    public void AFailingGroupReportsItsErrorOnceAndStopsWhileTheOthersGoOn()
    {
        // Only the first of the five groups is sound. The others fail in turn on an unknown
        // vehicle group, an unknown route group, a route whose path does not exist and a vehicle
        // whose prefab is missing.
        using var w = World(
            "1,0,5,5,1,1,0\n,42,5,5,1,1,0\n,0,5,5,77,1,0\n,0,5,5,2,1,0\n,2,5,5,1,1,0\n",
            "1,road\n2,ghost\n");
        w.Play();
        // 13 s leaves room for three attempts per group, so a failing group that kept trying would
        // repeat its error.
        w.Run(13f);
        Assert.Equal(
            new[] { "Group 42 not found", "Route group 77 not found", "Path not found: ghost", "Can't load vehicle 3: Prefab 'vehicles/missing' not found" },
            w.Errors);
        AssertTimes([1f, 6f, 11f], w.SpawnTimes);
        // No vehicle was left standing without a route by the failing groups.
        var vehicles = w.Combat.World.Find("/vehicles")!.Children.Select(child => child.GetComponent<VehicleHelper>()!).ToList();
        Assert.Equal(3, vehicles.Count);
        Assert.All(vehicles, vehicle => Assert.Equal("MoveState", TrafficWorld.StateOf(vehicle)));
    }
}
