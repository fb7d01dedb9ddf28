using System.Numerics;
using Bascule.Game.Tests.Vehicles;

namespace Bascule.Game.Tests.Bridges;

/// <summary>A bridge among real vehicles: the lane it opens lets them go at once, the lane it closes stops them.</summary>
public sealed class BridgeTrafficTests
{
    [Fact]
    public void A_tap_releases_the_waiting_boat_at_once_a_car_meeting_the_raised_bridge_complains_and_lowering_lets_it_go()
    {
        using var traffic = new TrafficWorld();
        using var bridges = new BridgeWorld(traffic.Combat);
        // Across "road" (x 0) at z 20; its boat lane sensor moved across "lane2" (x 10), z 15 to 25.
        var bridge = bridges.Bridge(1, new Vector3(0f, 0f, 20f));
        bridge.waterLook.Transform.Position = new Vector3(10f, 0f, 20f);
        bridges.LoadConfigs();
        traffic.Play();

        var boat = traffic.Drive(1, "lane2");
        traffic.Run(6f);
        Assert.Equal("IdleState", TrafficWorld.StateOf(boat));

        bridge.SwitchState();
        Assert.Equal("MoveState", TrafficWorld.StateOf(boat));

        traffic.Run(6f);
        var car = traffic.Drive(0, "road");
        traffic.Run(5f);
        Assert.Equal("IdleState", TrafficWorld.StateOf(car));
        Assert.True(car.Complaint > 0f);
        Assert.True(traffic.Manager.Complaint >= car.Complaint);

        bridge.SwitchState();
        Assert.False(bridge.IsUp);
        Assert.Equal("MoveState", TrafficWorld.StateOf(car));
    }
}
