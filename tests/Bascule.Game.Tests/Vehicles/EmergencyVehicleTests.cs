using Bascule.Engine;
using Bascule.Engine.Animation;
using Bascule.Engine.Content;
using Bascule.Engine.Rendering;
using Game;

namespace Bascule.Game.Tests.Vehicles;

/// <summary>
/// Vehicles told apart by their templates alone: the kind a template states puts the vehicle on its physics
/// layers and picks its horn, whatever group it comes from; an emergency template's behaviour complains three
/// times as often, sounds the siren, gives its complaint back as fast, and scores double when it arrives in time.
/// The shipped ambulance and rescue boat state their kinds and flash their beacons.
/// </summary>
public sealed class EmergencyVehicleTests
{
    [Theory]
    [InlineData(0, true, "Cars", "CarLooks", "carsignal")]
    [InlineData(1, false, "Boats", "BoatLooks", "boatsignal")]
    [InlineData(8, true, "Cars", "CarLooks", "siren")]
    [InlineData(9, false, "Boats", "BoatLooks", "siren")]
    public void The_kind_a_template_states_sets_the_layers_and_the_horn(int group, bool car, string bodyLayer, string lookLayer, string horn)
    {
        using var w = new TrafficWorld(TrafficWorld.Barrier("barrier", 0, 20));
        w.Play();
        var vehicle = w.Drive(group, "road");
        var layers = w.Combat.World.Physics.Layers;

        Assert.Equal(car, vehicle.IsCar());
        Assert.Equal(car ? VehicleKind.Car : VehicleKind.Boat, w.Manager.KindOf(group));
        Assert.Equal(layers.IndexOf(bodyLayer), vehicle.Object.Layer);
        Assert.Equal(layers.IndexOf(lookLayer), vehicle.Look.Object.Layer);

        w.RunUntilStopped(vehicle);
        var sounds = new List<string>();
        for (var tick = 0; tick < 4; tick++)
        {
            w.Combat.Trace.Clear();
            w.Run(vehicle.Behaviour.ComplaintPeriod);
            sounds.Add(w.Combat.Trace.SingleOrDefault(line => line.StartsWith("sound "))?[6..] ?? "-");
        }
        Assert.Equal(["-", "alertsoft", horn, horn], sounds);
        Assert.Empty(w.Errors);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    public void An_emergency_vehicle_complains_three_times_as_often_and_gives_it_back_as_fast(int group)
    {
        using var w = new TrafficWorld(TrafficWorld.Barrier("barrier", 0, 20));
        w.Play();
        var vehicle = w.Drive(group, "road");
        var unit = vehicle.VehicleData!.BaseComplaint;
        w.RunUntilStopped(vehicle);

        // A tick comes on the first frame a third of a second after the last: every 7 frames of 0.05 s, where
        // an ordinary vehicle ticks every 20.
        w.Run(2.1f);
        Assert.Equal(6 * unit, vehicle.Complaint);
        Assert.Equal(6 * unit, w.Manager.Complaint);

        w.SensorAt("/level1/barrier").Ignorable = true;
        w.Run(1.05f);
        Assert.Equal(3 * unit, vehicle.Complaint);
        Assert.Equal(3 * unit, w.Manager.Complaint);
    }

    [Theory]
    // Score 10 × the level's score coefficient 2; double in time, that is without a single complaint tick.
    [InlineData(8, 0f, 40f)]
    [InlineData(8, 0.25f, 40f)] // held up for less than its complaint period of a third of a second
    [InlineData(8, 0.5f, 20f)]
    [InlineData(9, 0f, 80f)]
    [InlineData(9, 3f, 40f)]
    [InlineData(0, 0f, 20f)] // an ordinary car scores alike either way
    [InlineData(0, 3f, 20f)]
    public void An_emergency_vehicle_scores_double_when_it_arrives_without_complaining(int group, float held, float score)
    {
        using var w = new TrafficWorld(TrafficWorld.Barrier("barrier", 60, 5));
        w.Play();
        var barrier = w.SensorAt("/level1/barrier");
        if (held == 0f)
            barrier.Ignorable = true;
        var vehicle = w.Drive(group, "short");
        if (held > 0f)
        {
            w.RunUntilStopped(vehicle);
            w.Run(held);
            barrier.Ignorable = true;
        }
        w.Run(5f);

        Assert.Equal(new[] { vehicle }, w.Deaths);
        Assert.Equal(score, w.Manager.SessionScore);
        Assert.Equal(0f, w.Manager.Complaint);
    }

    [Theory]
    [InlineData("vehicles/ambulance", VehicleKind.Car)]
    [InlineData("vehicles/rescue_boat", VehicleKind.Boat)]
    public void A_shipped_emergency_vehicle_states_its_kind_and_its_beacon_flashes_red_and_blue_by_turns(string template, VehicleKind kind)
    {
        var world = new World();
        var content = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"), world, new ComponentTypeRegistry(typeof(VehicleHelper).Assembly));
        AnimationAssets.Register(content);
        content.RegisterAsset(Material.Extension, Material.Parse);
        var vehicle = world.Instantiate(content.LoadTemplate(template)!, null);
        Assert.Equal(kind, vehicle.GetComponent<VehicleHelper>()!.kind);
        Assert.Equal(3f, vehicle.GetComponent<EmergencyBehaviour>()!.urgency);

        var lit = new List<string>();
        world.Step(0.125f);
        for (var quarter = 0; quarter < 4; quarter++)
        {
            lit.Add(string.Join("+", new[] { "red", "blue" }.Where(lamp => vehicle.Find("beacon/" + lamp)!.Transform.LocalScale.X > 0.5f)));
            world.Step(0.25f);
        }
        Assert.Equal(["red", "blue", "red", "blue"], lit);
    }
}
