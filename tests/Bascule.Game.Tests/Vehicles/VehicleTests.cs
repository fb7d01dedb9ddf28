/*
 * Plays traffic scenarios in a simulated world and checks how vehicles drive, wait at obstacles,
 * build up and give back complaint, follow one another and score at the end of a route. A test
 * builds its own TrafficWorld, adding barriers or a zone where it needs them, calls Play before
 * spawning, then advances time with Run or RunUntilStopped and reads the vehicle and the manager.
 * Complaint and blocker checks depend on elapsed seconds, so the run lengths matter: a little over
 * a whole second makes sure that second's tick has happened. Some tests replay physics contacts
 * directly instead of driving vehicles together.
 */
using System.Numerics;
using Bascule.Engine.Rendering;
using Game;

namespace Bascule.Game.Tests.Vehicles;

public sealed class VehicleTests
{
    [Fact]
    public void ASpawnedCarIsDressedDrivesItsRouteAndScoresAtTheEnd()
    {
        using var w = new TrafficWorld();
        w.Play();
        var car = w.Drive(0, "road");

        Assert.Equal("vehicle_1", car.Object.Name);
        Assert.Equal("/vehicles/vehicle_1", car.Object.Path);
        Assert.True(car.Object.ActiveSelf);
        Assert.Equal(TrafficWorld.Speed, car.MaxSpeed);
        Assert.Equal("MoveState", TrafficWorld.StateOf(car));
        Assert.True(car.Animator.GetBool("move"));
        Assert.Contains(car.Body!.Material!.Name, new[] { "red", "blue" });

        w.Run(5f);
        // About 30 units in 5 s; the range leaves one unit either way for starting up and for
        // frame steps.
        Assert.InRange(car.Transform.Position.Z, 29f, 31f);
        Assert.Empty(w.Deaths);

        // 17 s in total, enough to finish the road; a finished vehicle is reported dead, switched
        // off and stripped of its speed.
        w.Run(12f);
        Assert.Equal(new[] { car }, w.Deaths);
        Assert.False(car.Object.ActiveSelf);
        Assert.Equal(20f, w.Manager.SessionScore); // 10 × the level's score coefficient 2
        Assert.Equal(0f, car.MaxSpeed);
        Assert.Equal("vehicle_1", car.Object.Name); // keeps its row until dressed again
    }

    [Fact]
    public void ABoatIsScaledToItsSizeAndKeepsItsTemplatesMaterial()
    {
        using var w = new TrafficWorld();
        w.Play();
        var boat = w.Drive(1, "lane2");
        Assert.Equal(new Vector3(1.5f), boat.Transform.LocalScale);
        // The scale also multiplies the speed: 2 × 1.5 = 3.
        Assert.Equal(2f * 1.5f, boat.MaxSpeed);
        Assert.Equal("grey", boat.Body!.Material!.Name);
        // The same instance, not merely one of the same name: a boat is not recoloured as the car
        // is.
        Assert.Same(boat.DefaultBodyMaterial, boat.Body.Material);
    }

    [Theory]
    [InlineData(0, "carsignal")]
    [InlineData(1, "boatsignal")]
    public void AVehicleHeldByABarrierComplainsEverySecondAndGivesItBackWhileDriving(int group, string horn)
    {
        using var w = new TrafficWorld(TrafficWorld.Barrier("barrier", 0, 20));
        w.Play();
        var vehicle = w.Drive(group, "road");
        // Read from the vehicle's own data, so the same sums hold for the car and the boat.
        var complaint = vehicle.VehicleData!.BaseComplaint;
        var barrier = w.SensorAt("/level1/barrier");
        var sign = vehicle.ComplaintSign!;
        Assert.False(sign.ActiveSelf);

        // Drive up to the barrier: the sensor meets it and the vehicle stops in front of it.
        w.RunUntilStopped(vehicle);
        Assert.Equal("IdleState", TrafficWorld.StateOf(vehicle));
        Assert.Equal(new[] { barrier.Collider }, vehicle.Blockers);
        Assert.False(vehicle.Animator.GetBool("move"));
        Assert.Equal(CombatManager.HelpStateEnum.WaitHighlight, w.Manager.HelpHighlight);
        var stoppedAt = vehicle.Transform.Position;

        // One entry per second of waiting. Clearing the trace before each second ties a sound to
        // its tick, and SingleOrDefault also fails the test if one second makes two sounds.
        var signs = new List<bool>();
        var sounds = new List<string>();
        for (var tick = 1; tick <= 9; tick++)
        {
            w.Combat.Trace.Clear();
            w.Run(1f);
            signs.Add(sign.ActiveSelf);
            sounds.Add(w.Combat.Trace.SingleOrDefault(line => line.StartsWith("sound "))?[6..] ?? "-");
        }
        // The pattern repeats every four ticks: the sign is off on ticks 1, 5 and 9 and on for the
        // three between. Sounds follow the sign, except that the first one, on tick 2, is the soft
        // alert instead of the horn.
        Assert.Equal(new[] { false, true, true, true, false, true, true, true, false }, signs);
        Assert.Equal(new[] { "-", "alertsoft", horn, horn, "-", horn, horn, horn, "-" }, sounds);
        // Silent ticks count too: all nine add the base complaint, to the vehicle and to the
        // manager's total alike.
        Assert.Equal(9 * complaint, vehicle.Complaint);
        Assert.Equal(9 * complaint, w.Manager.Complaint);
        Assert.Equal(stoppedAt, vehicle.Transform.Position);

        // The barrier becomes ignorable, as a lowered bridge's land sensor does: the vehicle drives on at once.
        barrier.Ignorable = true;
        // No time is run between setting the flag and this check, so the change must reach the
        // waiting vehicle immediately rather than on its next frame.
        Assert.Equal("MoveState", TrafficWorld.StateOf(vehicle));
        Assert.False(sign.ActiveSelf);
        w.Run(3.02f);
        // Three give-back ticks fit in 3.02 s, each returning one base complaint: 9 - 3 = 6.
        Assert.Equal(6 * complaint, vehicle.Complaint);
        Assert.Equal(6 * complaint, w.Manager.Complaint);
        Assert.True(vehicle.Transform.Position.Z > stoppedAt.Z + 2.5f * vehicle.MaxSpeed);
    }

    [Fact]
    public void ABlockedVehicleGivesBackOneUnitASecondUntilNoneIsLeftAndStartsCountingAfreshWhenStoppedAgain()
    {
        using var w = new TrafficWorld(TrafficWorld.Barrier("first", 0, 20) + "," + TrafficWorld.Barrier("second", 0, 40));
        w.Play();
        var car = w.Drive(0, "road");
        var first = w.SensorAt("/level1/first");
        w.RunUntilStopped(car);
        w.Run(3.01f);
        // Three ticks at 2 each; the extra 0.01 s keeps the third tick from falling just outside
        // the run.
        Assert.Equal(6f, car.Complaint);

        first.Ignorable = true;
        w.Run(1.01f);
        Assert.Equal(4f, car.Complaint);
        Assert.Equal(4f, w.Manager.Complaint);

        // Blocked again by the second barrier: the count restarts, so its first tick is silent again.
        w.RunUntilStopped(car);
        // How much was given back on the way depends on the driving time, so the value is taken
        // here and only the growth after it is checked.
        var complaintWhenStopped = car.Complaint;
        w.Combat.Trace.Clear();
        w.Run(1.01f);
        Assert.DoesNotContain(w.Combat.Trace, line => line.StartsWith("sound "));
        Assert.Equal(complaintWhenStopped + 2f, car.Complaint);

        w.SensorAt("/level1/second").Ignorable = true;
        // At most 6 is left here, which three ticks give back; the remaining seconds show that the
        // count stops at zero instead of going below it.
        w.Run(10f);
        Assert.Equal(0f, car.Complaint);
        Assert.Equal(0f, w.Manager.Complaint);
    }

    [Fact]
    public void AVehicleReachingTheEndWithComplaintGivesItAllBackAtOnceAndScores()
    {
        using var w = new TrafficWorld(TrafficWorld.Barrier("barrier", 60, 9));
        w.Play();
        var car = w.Drive(0, "short");
        var barrier = w.SensorAt("/level1/barrier");
        w.RunUntilStopped(car);
        w.Run(2.01f);
        Assert.Equal(4f, w.Manager.Complaint);

        barrier.Ignorable = true;
        w.Run(0.8f); // under a second: no give-back tick, but the end of the route
        Assert.Equal(new[] { car }, w.Deaths);
        // Both waiting ticks' 4 is gone although no give-back second has passed, so reaching the
        // end must have returned it in one go.
        Assert.Equal(0f, w.Manager.Complaint);
        Assert.Equal(0f, car.Complaint);
        Assert.Equal(20f, w.Manager.SessionScore);
    }

    [Fact]
    public void DuringTheTutorialWaitingVehiclesSoundAndShowTheSignButGatherNoComplaint()
    {
        using var w = new TrafficWorld(TrafficWorld.Barrier("barrier", 0, 20), tutorial: "1,level1,1000,1\n");
        w.Play();
        Assert.True(w.Manager.IsTutorial);
        var car = w.Drive(0, "road");
        w.RunUntilStopped(car);
        w.Combat.Trace.Clear();
        w.Run(3.01f);
        // Three ticks but two sounds, since the first tick is silent. The list is compared whole,
        // so an extra sound would fail too.
        Assert.Equal(new[] { "sound alertsoft", "sound carsignal" }, w.Combat.Trace.Where(line => line.StartsWith("sound ")));
        Assert.True(car.ComplaintSign!.ActiveSelf);
        Assert.Equal(0f, car.Complaint);
        Assert.Equal(0f, w.Manager.Complaint);
    }

    [Fact]
    public void AVehicleHandedAPathWhileBlockedWaitsAndItsFirstTickComesASecondAfterThePath()
    {
        // Across the sensor of a vehicle standing at the start of the road.
        using var w = new TrafficWorld(TrafficWorld.Barrier("barrier", 0, 1.6f));
        w.Play();
        // Spawned without a path, so the vehicle meets the barrier while it still has nowhere to
        // go.
        var car = w.Manager.Spawn(0);
        Assert.Equal("IdleState", TrafficWorld.StateOf(car));
        w.Run(0.5f);
        Assert.False(car.CanMove);

        car.ApplyPath(w.Manager.GetPath("road"));
        Assert.Equal("IdleState", TrafficWorld.StateOf(car));
        w.Run(0.8f); // 1.3 s after the spawn, 0.8 s after the path
        // Counted from the spawn, a tick would already have come at 1 s and left 2 here. Counted
        // from the path only 0.8 s have passed; the next run brings that to 1.1 s and the first
        // tick.
        Assert.Equal(0f, car.Complaint);
        w.Run(0.3f);
        Assert.Equal(2f, car.Complaint);
    }

    [Fact]
    public void AVehicleFallsInBehindASlowerLeaderItMeetsTwiceInARow()
    {
        using var w = new TrafficWorld();
        w.Play();
        var leader = w.Drive(0, "road");
        w.Run(1f);
        var fast = w.Drive(4, "road");
        Assert.Equal(12f, fast.MaxSpeed);

        // Catches up, waits, the leader moves off, catches up again: the second meeting sets its pace.
        w.Run(8f);
        Assert.Equal(leader.MaxSpeed, fast.MaxSpeed);
        var gap = leader.Transform.Position.Z - fast.Transform.Position.Z;
        w.Run(2f);
        // With equal speeds the distance hardly changes over 2 s; at its own 12 the follower would
        // have closed in and stopped again.
        Assert.InRange(leader.Transform.Position.Z - fast.Transform.Position.Z, gap - 0.5f, gap + 0.5f);
    }

    /// <summary>
    /// Each row lists what the follower's sensor meets, in order, and whether it ends up at the
    /// leader's speed. Another body or a barrier in between breaks the run, but the leader's own
    /// sensor is passed over and does not.
    /// </summary>
    public static TheoryData<string[], bool> Meetings => new()
    {
        { ["leader", "leader"], true },
        { ["leader", "barrier", "leader"], false },
        { ["leader", "leader sensor", "leader"], true },
        { ["leader", "other", "leader"], false },
        { ["leader"], false },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void TheLeadersSpeedIsAdoptedOnlyOnMeetingItsBodyTwiceInARow(string[] contacts, bool adopted)
    {
        // The barrier only lends its collider to the replayed contacts.
        using var w = new TrafficWorld(TrafficWorld.Barrier("barrier", 80, 0));
        w.Play();
        var leader = w.Drive(0, "lane2");
        var other = w.Drive(1, "lane3");
        var follower = w.Drive(4, "road");
        var colliders = new Dictionary<string, Bascule.Engine.Physics.BoxCollider>
        {
            ["leader"] = leader.Collider,
            ["leader sensor"] = leader.Look.Collider,
            ["other"] = other.Collider,
            ["barrier"] = w.SensorAt("/level1/barrier").Collider,
        };
        var physics = w.Combat.World.Physics;
        foreach (var contact in contacts)
        {
            // Each contact is ended before the next begins, so naming the leader twice gives two
            // separate meetings rather than one long one. No time runs, so driving cannot add
            // contacts of its own.
            physics.ReplayBegin(follower.Look.Collider, colliders[contact]);
            physics.ReplayEnd(follower.Look.Collider, colliders[contact]);
        }
        Assert.Equal(adopted ? leader.MaxSpeed : 12f, follower.MaxSpeed);
    }

    [Fact]
    public void TwoVehiclesMeetingHeadOnNeverWaitForEachOther()
    {
        using var w = new TrafficWorld();
        w.Play();
        var north = w.Drive(0, "north");
        var south = w.Drive(0, "south");
        // Runs frame by frame and stops as soon as one of them is held, before the other has
        // driven past.
        while (north.CanMove && south.CanMove)
            w.Run(TrafficWorld.Frame);
        // They met: one of them counts the other as its blocker, the other does not count it back and drives on.
        Assert.Equal(new[] { "IdleState", "MoveState" }, new[] { north, south }.Select(TrafficWorld.StateOf).Order());
        // The waiting one is released once the other has passed, so both finish: 2 × 20 = 40.
        w.Run(20f);
        Assert.Equal(2, w.Deaths.Count);
        Assert.Equal(40f, w.Manager.SessionScore);
    }

    [Fact]
    public void ABlockerThatDiesIsForgotten()
    {
        using var w = new TrafficWorld();
        w.Play();
        var ahead = w.Drive(0, "lane2");
        var behind = w.Drive(0, "road");
        // Only the beginning of the contact is replayed. With no end to follow, clearing the
        // vehicles is what has to empty the blocker list.
        w.Combat.World.Physics.ReplayBegin(behind.Look.Collider, ahead.Collider);
        Assert.Equal("IdleState", TrafficWorld.StateOf(behind));

        w.Manager.ClearVehicles();
        Assert.Empty(behind.Blockers);
        Assert.Empty(ahead.Blockers);
    }

    [Fact]
    public void OnlyAVehicleBodyTurnsTheSmileOnAndTheNextRouteTurnsItOff()
    {
        // A trigger on the sensor layer, marked ignorable so that the car drives through it
        // instead of stopping.
        const string Zone = """
            {
              "name": "zone", "layer": "Sensors", "position": [0, 0, 30],
              "components": [
                { "type": "Bascule.Engine.Physics.BoxCollider", "fields": { "Size": [4, 2, 4], "IsTrigger": true } },
                { "type": "Game.LookHelper", "fields": { "ignorable": true } },
                { "type": "Game.SmileHelper" }
              ]
            }
            """;
        using var w = new TrafficWorld(Zone);
        w.Play();
        var car = w.Drive(0, "road");
        var zone = w.SensorAt("/level1/zone");

        // The sensor reaches the zone first: nothing; the ignorable zone does not hold the car up either.
        while (!zone.Collisions.Contains(car.Look.Collider))
            w.Run(TrafficWorld.Frame);
        Assert.False(car.Smile);
        while (!zone.Collisions.Contains(car.Collider))
            w.Run(TrafficWorld.Frame);
        Assert.True(car.Smile);
        Assert.Equal("MoveState", TrafficWorld.StateOf(car));

        // A new path alone resets the smile; no frame is run before the check.
        car.ApplyPath(w.Manager.GetPath("lane2"));
        Assert.False(car.Smile);
    }
}
