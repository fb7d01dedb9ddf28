using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Physics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;
using Bascule.TestSupport;
using Game;

namespace Bascule.EndToEnd.Tests;

/// <summary>The render timedemo's traffic on level1 in play: the game's vehicles, spread over the level's routes, driving them round.</summary>
public sealed class DemoTrafficTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("bascule-demotraffic-");
    private readonly InProcessGame _game;

    public DemoTrafficTests()
    {
        _game = new InProcessGame(_data.FullName);
        _game.Combat.TutorialStep = int.MaxValue;
        _game.Events.Trigger<OnCombatStart>();
        _game.Run(Constants.LevelDelay + 1f);
    }

    public void Dispose()
    {
        _game.Dispose();
        _data.Delete(recursive: true);
    }

    [Fact]
    public void Cars_drive_the_roads_and_boats_the_river_evenly_spread_and_starting_over_without_touching_the_game()
    {
        var world = _game.World;
        Assert.Equal("level1", _game.Combat.CurrentLevel?.Id);
        var ownVehicles = world.FindAll<VehicleHelper>().Count;

        var traffic = DemoTraffic.Add(world, world.Find("/level1")!, 100);

        Assert.Equal(100, traffic.Count);
        var vehicles = traffic.Object.Children;
        Assert.Equal(100, vehicles.Count);
        // No behaviour, collider or sensor: only meshes under them.
        Assert.Empty(traffic.Object.GetComponentsInChildren<BoxCollider>(includeInactive: true));
        Assert.Equal(ownVehicles, world.FindAll<VehicleHelper>(includeInactive: true).Count);
        Assert.All(vehicles, static v => Assert.Equal(Sizes[v.Name], v.Transform.LocalScale.X));
        // level1: a road along +X at z = -1 and one along -X at z = 1, 124 units each, and a river lane along +Z
        // at x = -2.5, 90 units; the shares go by length.
        var east = Lane(vehicles, static at => Near(at.Z, -1f) && Near(at.Y, 1f));
        var west = Lane(vehicles, static at => Near(at.Z, 1f) && Near(at.Y, 1f));
        var river = Lane(vehicles, static at => Near(at.X, -2.5f) && Near(at.Y, 0.05f));
        Assert.Equal((37, 36, 27), (east.Count, west.Count, river.Count));
        Assert.All(east, static v => Assert.True(Near(Vector3.Dot(v.Transform.Forward, Vector3.UnitX), 1f)));
        Assert.All(west, static v => Assert.True(Near(Vector3.Dot(v.Transform.Forward, -Vector3.UnitX), 1f)));
        Assert.All(river, static v => Assert.True(Near(Vector3.Dot(v.Transform.Forward, Vector3.UnitZ), 1f)));
        // The types of the lanes' vehicle groups, as often as the groups list them, in their colours in turn.
        Assert.Equal(["car_small", "car_van", "truck"], Types(east.Concat(west)));
        Assert.Equal(["boat_sail", "boat_small"], Types(river));
        var smallCarPaints = east.Concat(west).Where(static v => v.Name == "car_small").Select(PaintOf).Distinct().Count();
        Assert.Equal(3, smallCarPaints);
        var places = river.ConvertAll(static v => v.Transform.Position.Z);
        for (var i = 0; i < places.Count; i++)
            Assert.Equal(-45f + (i + 0.5f) * 90f / 27, places[i], 0.01f);

        // The lane goes at its slowest boat's 2.5 units a second: one gap on, each boat stands where the one ahead
        // of it stood, and the last has started over at the beginning.
        _game.Run(90f / 27 / 2.5f);
        for (var i = 0; i < places.Count; i++)
            Assert.Equal(places[(i + 1) % places.Count], river[i].Transform.Position.Z, 0.05f);
        Assert.True(_game.Combat.IsValidCombat);
    }

    [Fact]
    public void Steady_frames_with_the_traffic_drawn_allocate_nothing()
    {
        var world = _game.World;
        var bot = new GreedyBot(world);
        // level1 is played once through, so that the game's own pool holds the vehicles it needs, then again.
        _game.Run(_game.Combat.LevelDuration + 1f, bot);
        _game.Events.Trigger<OnLevelRestart>();
        _game.Run(Constants.LevelDelay + 10f, bot);
        DemoTraffic.Add(world, world.Find("/level1")!, 200);
        _game.Run(1f, bot);

        var allocated = SteadyAllocation.Least(HeadlessRunner.FramesIn(3), _ =>
        {
            bot.BeforeFrame(world);
            world.Step(HeadlessRunner.FrameSeconds);
            world.Rendering.Build();
        });

        Assert.Equal(0, allocated);
        Assert.True(_game.Combat.IsValidCombat, "the level still plays");
    }

    private static readonly Dictionary<string, float> Sizes = new()
    {
        ["car_small"] = 1f,
        ["car_van"] = 1.1f,
        ["truck"] = 1.2f,
        ["boat_small"] = 1f,
        ["boat_sail"] = 1.2f,
    };

    private static bool Near(float value, float expected) => MathF.Abs(value - expected) < 1e-3f;

    private static List<SceneObject> Lane(IReadOnlyList<SceneObject> vehicles, Func<Vector3, bool> on) =>
        vehicles.Where(v => on(v.Transform.Position)).ToList();

    private static string[] Types(IEnumerable<SceneObject> vehicles) => vehicles.Select(static v => v.Name).Distinct().Order().ToArray();

    private static Material PaintOf(SceneObject vehicle) =>
        vehicle.Children[0].FindChild("paint")!.GetComponent<MeshRenderer>()!.Material!;
}
