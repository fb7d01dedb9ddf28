using Bascule.Engine.Physics;
using Game;

namespace Bascule.Game.Tests.Vehicles;

/// <summary>A vehicle taken again from the pool starts its next life exactly as a newly made one does.</summary>
public sealed class VehicleReuseTests
{
    public static TheoryData<string> Endings => new() { "cleared while complaining", "finished its route", "cleared while driving" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void AReusedVehicleMatchesANewOneFieldByFieldAndDrivesAlike(string ending)
    {
        using var w = new TrafficWorld(TrafficWorld.Barrier("barrier", 0, 20));
        w.Play();
        var used = w.Drive(0, ending == "finished its route" ? "short" : "road");
        if (ending == "cleared while complaining")
        {
            w.RunUntilStopped(used);
            w.Run(2.01f); // the sign is up and complaint is held
            Assert.True(used.ComplaintSign!.ActiveSelf);
            w.Manager.ClearVehicles();
        }
        else if (ending == "cleared while driving")
        {
            w.Run(1f);
            w.Manager.ClearVehicles();
        }
        else
        {
            w.Run(2f);
        }
        Assert.False(used.Object.ActiveSelf);

        var reused = w.Drive(0, "lane2");
        var fresh = w.Drive(0, "lane3");
        Assert.Same(used, reused);
        Assert.NotSame(reused, fresh);
        w.Run(TrafficWorld.Frame); // the physics step forgets the contacts of the previous life
        Assert.Equal(StateOf(fresh, w), StateOf(reused, w));

        // Side by side on equal lanes they keep step, and each ends once, at its own route's end.
        w.Run(3f);
        Assert.Equal(StateOf(fresh, w), StateOf(reused, w));
        w.Deaths.Clear();
        w.Run(20f);
        Assert.Equal(new[] { reused, fresh }.ToHashSet(), w.Deaths.ToHashSet());
        Assert.Equal(2, w.Deaths.Count);
    }

    // Everything that steers a vehicle's next moves, its place along the route instead of its position.
    private static string StateOf(VehicleHelper vehicle, TrafficWorld w)
    {
        var contacts = new List<BoxCollider>();
        w.Combat.World.Physics.GetContacts(vehicle.Collider, contacts);
        w.Combat.World.Physics.GetContacts(vehicle.Look.Collider, contacts);
        var mover = vehicle.Mover;
        return string.Join(" | ",
            vehicle.Object.Name, vehicle.Object.ActiveSelf, TrafficWorld.StateOf(vehicle), vehicle.VehicleData?.Id,
            "speed " + vehicle.MaxSpeed, "complaint " + vehicle.Complaint, "blockers " + vehicle.Blockers.Count,
            "seen " + vehicle.Look.Collisions.Count, "contacts " + contacts.Count,
            "mover " + mover.Speed + " " + mover.IsPaused + " " + mover.NextWaypoint + " " + mover.DistanceTravelled,
            "animator " + vehicle.Animator.GetBool("move") + " " + vehicle.Animator.CurrentStateName,
            "sign " + vehicle.ComplaintSign!.ActiveSelf, "smile " + vehicle.Smile, "scale " + vehicle.Transform.LocalScale);
    }
}
