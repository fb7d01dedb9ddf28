/*
 * Checks the vehicle pool behind the manager's Spawn: when a vehicle is reused, how it is reset
 * and what a failed spawn leaves behind. Drive spawns a vehicle of a traffic group and sends it
 * along a path; once it reaches the end it turns inactive and is free for its own vehicle type.
 * The children of "/vehicles" show how many vehicles the pool has made.
 */
using Game;

namespace Bascule.Game.Tests.Vehicles;

public sealed class VehiclePoolTests
{
    [Fact]
    public void AVehicleThatLeftTheRoadIsReusedAndRepaintedAndANewOneIsMadeOnlyWhenNoneIsFree()
    {
        using var w = new TrafficWorld();
        w.Play();
        var first = w.Drive(0, "short");
        // The first car is still driving, so the pool has to make a second.
        var second = w.Drive(0, "road");
        Assert.NotSame(first, second);
        var vehicles = w.Combat.World.Find("/vehicles")!;
        Assert.Equal(2, vehicles.Children.Count);

        var colours = new HashSet<string>();
        for (var i = 0; i < 12; i++)
        {
            w.Run(2f); // "short" takes under two seconds
            Assert.False(first.Object.ActiveSelf);
            var again = w.Drive(0, "short");
            // The second car ends its 100 long road after about 16.7 seconds, within the loop's
            // 24, yet the first is still the one handed out.
            Assert.Same(first, again);
            Assert.Equal("MoveState", TrafficWorld.StateOf(again));
            // Type 1 has base speed 4, and the level's factor of 1.5 makes it 6 in each new life.
            Assert.Equal(TrafficWorld.Speed, again.MaxSpeed);
            colours.Add(again.Body!.Material!.Name);
        }
        Assert.Equal(2, vehicles.Children.Count);
        // Type 1 lists two colours; seeing both on one body shows that the colour is chosen anew
        // on reuse.
        Assert.Equal(new HashSet<string> { "red", "blue" }, colours);
    }

    [Fact]
    public void VehicleTypesSharingATemplateArePooledApart()
    {
        using var w = new TrafficWorld();
        w.Play();
        var car = w.Drive(0, "short");
        w.Run(2f);
        // Groups 0 and 4 lead to types 1 and 4, both built from "vehicles/car". The first car is
        // free by now, but a free vehicle of another type does not serve.
        var fast = w.Drive(4, "road");
        Assert.NotSame(car, fast);
        Assert.Equal("vehicle_4", fast.Object.Name);
    }

    [Fact]
    public void ClearingTakesEveryVehicleOffWithoutScoreOrRefundAndEndsItsComplaintTimer()
    {
        using var w = new TrafficWorld(TrafficWorld.Barrier("barrier", 0, 20));
        w.Play();
        // The boat drives at 2 × 1.5 = 3 and needs about 3.3 seconds for the path of 10, so it is
        // already off the road before the clearing.
        var gone = w.Drive(1, "short");
        w.Run(4f);
        Assert.False(gone.Object.ActiveSelf);
        var waiting = w.Drive(0, "road");
        w.RunUntilStopped(waiting);
        w.Run(2.01f);
        var score = w.Manager.SessionScore;
        // Twice the car's base complaint of 2, at the level's factor of 1.
        Assert.Equal(4f, w.Manager.Complaint);
        // Drops the boat's death at its route's end, so that only those raised by the clearing are
        // counted.
        w.Deaths.Clear();

        w.Manager.ClearVehicles();
        Assert.Equal(new[] { gone, waiting }.ToHashSet(), w.Deaths.ToHashSet());
        // The set alone would hide a vehicle reported twice. The boat is reported again although
        // it was already inactive.
        Assert.Equal(2, w.Deaths.Count);
        foreach (var vehicle in new[] { gone, waiting })
        {
            Assert.False(vehicle.Object.ActiveSelf);
            Assert.Equal("vehicle_none", vehicle.Object.Name);
            Assert.Null(vehicle.VehicleData);
            Assert.Empty(vehicle.Blockers);
            Assert.Equal(0f, vehicle.Complaint);
            Assert.Equal("DeathState", TrafficWorld.StateOf(vehicle));
        }
        Assert.Equal(score, w.Manager.SessionScore);
        Assert.Equal(4f, w.Manager.Complaint);

        // A complaint timer still running would raise the total during these three seconds.
        w.Run(3f);
        Assert.Equal(4f, w.Manager.Complaint);
        Assert.False(waiting.ComplaintSign!.ActiveSelf);
    }

    /// <summary>
    /// Group 42 does not exist, group 2 leads to a type with a missing prefab, group 3 to type 99,
    /// which has no row, and group 6 to a template without a body. The message for group 3 is
    /// LINQ's own.
    /// </summary>
    public static TheoryData<int, string> Faults => new()
    {
        { 42, "Group 42 not found" },
        { 2, "Can't load vehicle 3: Prefab 'vehicles/missing' not found" },
        { 3, "Sequence contains no matching element" },
        { 6, "Can't load vehicle 5: Prefab 'vehicles/nobody' has no Body renderer" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void ASpawnThatCannotBeMadeFailsWithItsMessageAndAddsNothingToThePool(int group, string message)
    {
        using var w = new TrafficWorld();
        w.Play();
        var error = Record.Exception(() => w.Manager.Spawn(group));
        Assert.Equal(message, error?.Message);
        Assert.Empty(w.Combat.World.Find("/vehicles")!.Children);
        Assert.NotNull(w.Manager.Spawn(0)); // the pool goes on serving other groups
    }

    [Fact]
    public void AnUnknownPathIsRefusedByName()
    {
        // Paths can be looked up without a session, so Play is not needed here.
        using var w = new TrafficWorld();
        var error = Assert.Throws<ArgumentException>(() => w.Manager.GetPath("ghost"));
        Assert.Equal("Path not found: ghost", error.Message);
        Assert.Equal("road", w.Manager.GetPath("road").Name);
    }

    [Fact]
    public void AGroupWithoutVehiclesSpawnsVehicleTypeZero()
    {
        using var w = new TrafficWorld();
        w.Play();
        // Group 5 has an empty vehicle cell, which ends up as type 0.
        Assert.Equal("vehicle_0", w.Manager.Spawn(5).Object.Name);
    }

    [Fact]
    public void AColourWithoutAMaterialLeavesTheBodyWithoutOne()
    {
        using var w = new TrafficWorld();
        w.Play();
        // Group 7 leads to type 6, whose colour names a material with no file. The body loses even
        // the template's grey, but the car still drives.
        var car = w.Drive(7, "road");
        Assert.Null(car.Body!.Material);
        Assert.Equal("MoveState", TrafficWorld.StateOf(car));
    }
}
