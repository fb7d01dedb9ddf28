using Bascule.Game.Tests.Combat;
using Game;

namespace Bascule.Game.Tests.Vehicles;

/// <summary>
/// The booted game with vehicles: a car and a boat template (a body box, a forward sensor 0.1 ahead of it, a
/// smile child), their emergency kin, a template without a body, the complaint sign, body materials, the
/// vehicles' layers, "Sensors" and "Spawns" (spawn areas see only bodies). Level "level1" (speed ×1.5, score ×2, complaint
/// ×1, no tutorial) holds straight paths along +Z: "road" (x 0, 100 long), "lane2" (x 10), "lane3" (x 20),
/// "north" and "south" (x 40, 60 long, head-on) and "short" (x 60, 10 long), plus the objects a test adds.
/// Vehicle types: 1 car (speed 4, complaint 2, score 10, red or blue), 2 boat (speed 2, complaint 3, score 20,
/// no colours), 4 a fast car (speed 8), 0 a boat, 7 an ambulance and 8 a rescue boat (the emergency behaviour's
/// defaults, no colours); groups: 0 → [1], 1 → [2], 4 → [4], 8 → [7], 9 → [8]. <see cref="Run"/> notes
/// the game time of every spawn, seen as a vehicle that turns active or starts its route afresh.
/// </summary>
internal sealed class TrafficWorld : IDisposable
{
    public const float Frame = 0.05f;
    public const float Speed = 6f;

    private const string Traffic = """
        id,prefab,size,base_speed,base_complaint,base_score,color
        0,vehicles/boat,1,3,1,5,
        1,vehicles/car,1,4,2,10,materials/red
        ,,,,,,materials/blue
        2,vehicles/boat,1.5,2,3,20,
        3,vehicles/missing,1,1,1,1,
        4,vehicles/car,1,8,2,10,materials/red
        5,vehicles/nobody,1,1,1,1,
        6,vehicles/car,1,4,2,10,materials/none
        7,vehicles/ambulance,1,4,2,10,
        8,vehicles/rescue,1,2,3,20,
        """;

    private const string Groups = """
        id,traffic_id
        0,1
        1,2
        2,3
        3,99
        4,4
        5,
        6,5
        7,6
        8,7
        9,8
        """;

    private const string Layers = """
        {
          "layers": { "Cars": 8, "CarLooks": 9, "Boats": 10, "Spawns": 11, "Sensors": 13, "BoatLooks": 14 },
          "ignoredPairs": [ ["Spawns", "Sensors"], ["Spawns", "CarLooks"], ["Spawns", "BoatLooks"] ]
        }
        """;

    // The distance each active vehicle had covered at the last frame, to tell a new route from an old one.
    private readonly Dictionary<VehicleHelper, float> _travelled = new();
    private int _errorsBeforePlay;

    public TrafficWorld(string levelObjects = "", string spawns = "", string routes = "", string? tutorial = null, string otherLevelObjects = "")
    {
        var tables = Tables.Of(
            levels: "level1,600,1,1.5,2,1,1000,false\nlevel2,600,1,1,1,1,1000,false\n",
            tutorial: tutorial ?? "",
            rounds: "0,1,1,1,1,1,1\n");
        tables["traffic"] = Traffic;
        tables["traffic_groups"] = Groups;
        tables["spawns"] = "id,traffic_group,spawn_rate_min,spawn_rate_max,route_group,on_time,off_time\n" + spawns;
        tables["routes_groups"] = "id,route_id\n" + routes;
        Combat = new CombatWorld(tables, Scene(levelObjects, otherLevelObjects), Files());
        Combat.Events.Attach<OnVehicleDead>(vehicle => Deaths.Add((VehicleHelper)vehicle!));
    }

    public CombatWorld Combat { get; }

    public CombatManager Manager => Combat.Combat;

    public List<VehicleHelper> Deaths { get; } = new();

    /// <summary>Game time of each spawn seen by <see cref="Run"/>, from the start of the level's play.</summary>
    public List<float> SpawnTimes { get; } = new();

    /// <summary>Errors logged since <see cref="Play"/> (group 5's empty cell is logged while the tables load).</summary>
    public List<string> Errors => Combat.Errors.Skip(_errorsBeforePlay).ToList();

    /// <summary>Starts a session and steps into the first level's play phase.</summary>
    public void Play()
    {
        _errorsBeforePlay = Combat.Errors.Count;
        Combat.Play();
        Combat.Run(Constants.LevelDelay + CombatWorld.Frame);
        Assert.Equal("PLAY", Combat.State);
        Combat.Trace.Clear();
    }

    /// <summary>Steps frames of <see cref="Frame"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds)
    {
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            Combat.World.Step(Frame);
            NoteSpawns();
        }
    }

    public LookHelper SensorAt(string path) => Combat.World.Find(path)!.GetComponent<LookHelper>()!;

    public SpawnPointHelper SpawnPointAt(string path) => Combat.World.Find(path)!.GetComponent<SpawnPointHelper>()!;

    /// <summary>Steps single frames while <paramref name="vehicle"/> drives, until something stops it.</summary>
    public void RunUntilStopped(VehicleHelper vehicle)
    {
        while (StateOf(vehicle) == "MoveState")
            Run(Frame);
    }

    /// <summary>A vehicle of <paramref name="group"/> sent along <paramref name="path"/>.</summary>
    public VehicleHelper Drive(int group, string path)
    {
        var vehicle = Manager.Spawn(group);
        vehicle.ApplyPath(Manager.GetPath(path));
        return vehicle;
    }

    public static string StateOf(VehicleHelper vehicle) => vehicle.CurrentState?.GetType().Name ?? "";

    public void Dispose() => Combat.Dispose();

    private void NoteSpawns()
    {
        var vehicles = Combat.World.Find("/vehicles")!.Children;
        foreach (var child in vehicles)
        {
            var vehicle = child.GetComponent<VehicleHelper>()!;
            var travelled = vehicle.Mover.DistanceTravelled;
            var seen = _travelled.TryGetValue(vehicle, out var before);
            if (child.ActiveSelf && (!seen || travelled < before))
                SpawnTimes.Add((float)(Combat.World.Clock.Time - Manager.LevelBeginTime));
            if (child.ActiveSelf)
                _travelled[vehicle] = travelled;
            else
                _travelled.Remove(vehicle);
        }
    }

    private static string Scene(string levelObjects, string otherLevelObjects) => $$"""
        {
          "objects": [
            {
              "name": "level1",
              "components": [ { "type": "Game.SceneHelper" }, { "type": "Game.LevelHelper" } ],
              "children": [
                {{Path("road", 0, 0, 100)}},
                {{Path("lane2", 10, 0, 100)}},
                {{Path("lane3", 20, 0, 100)}},
                {{Path("north", 40, 0, 60)}},
                {{Path("south", 40, 60, 0)}},
                {{Path("short", 60, 0, 10)}}
                {{(levelObjects.Length > 0 ? "," + levelObjects : "")}}
              ]
            },
            {
              "name": "level2",
              "components": [ { "type": "Game.SceneHelper" }, { "type": "Game.LevelHelper" } ],
              "children": [ {{otherLevelObjects}} ]
            }
          ]
        }
        """;

    private static string Path(string name, float x, float fromZ, float toZ) =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "Bascule.Engine.Paths.WaypointPath", "fields": { "Points": [ [{{x}}, 0, {{fromZ}}], [{{x}}, 0, {{toZ}}] ] } } ] }""";

    /// <summary>A trigger sensor object, as a bridge's land sensor is, across the road at <paramref name="z"/>.</summary>
    public static string Barrier(string name, float x, float z, bool ignorable = false) => $$"""
        {
          "name": "{{name}}", "layer": "Sensors", "position": [{{x}}, 0, {{z}}],
          "components": [
            { "type": "Bascule.Engine.Physics.BoxCollider", "fields": { "Size": [4, 2, 0.5], "IsTrigger": true } },
            { "type": "Game.LookHelper", "fields": { "ignorable": {{(ignorable ? "true" : "false")}} } }
          ]
        }
        """;

    /// <summary>A spawn point with its trigger area around the start of a path at (<paramref name="x"/>, 0, 0).</summary>
    public static string SpawnPoint(string name, int id, float x) => $$"""
        {
          "name": "{{name}}", "layer": "Spawns", "position": [{{x}}, 0, 0],
          "components": [
            { "type": "Bascule.Engine.Physics.BoxCollider", "fields": { "Size": [3, 2, 3], "IsTrigger": true } },
            { "type": "Game.SpawnPointHelper", "fields": { "Id": {{id}} } }
          ]
        }
        """;

    private static Dictionary<string, string> Files() => new()
    {
        ["physics.json"] = Layers,
        ["vehicles/car.json"] = Vehicle("car", "Car"),
        ["vehicles/boat.json"] = Vehicle("boat", "Boat"),
        ["vehicles/ambulance.json"] = Vehicle("ambulance", "Car", Emergency),
        ["vehicles/rescue.json"] = Vehicle("rescue", "Boat", Emergency),
        ["vehicles/nobody.json"] = """
            { "components": [ { "type": "Game.VehicleHelper", "fields": { "Look": { "object": "nobody/look" } } } ],
              "children": [ { "name": "look", "components": [ { "type": "Bascule.Engine.Physics.BoxCollider" }, { "type": "Game.LookHelper" } ] } ] }
            """,
        [CombatWorld.ComplaintSign + ".json"] = """{ "components": [] }""",
        ["animations/vehicle.controller.json"] = """{ "parameters": { "move": false }, "states": [ { "name": "drive" } ] }""",
        ["materials/red.material.json"] = """{ "color": "#ff0000" }""",
        ["materials/blue.material.json"] = """{ "color": "#0000ff" }""",
        ["materials/grey.material.json"] = """{ "color": "#808080" }""",
    };

    private const string Emergency = """, { "type": "Game.EmergencyBehaviour" }""";

    private static string Vehicle(string name, string kind, string behaviour = "") => $$"""
        {
          "components": [
            { "type": "Bascule.Engine.Physics.BoxCollider", "fields": { "Size": [1, 1, 2] } },
            { "type": "Bascule.Engine.Paths.PathFollower" },
            { "type": "Bascule.Engine.Animation.Animator", "fields": { "Controller": "animations/vehicle" } },
            { "type": "Bascule.Engine.Rendering.MeshRenderer", "fields": { "Material": "materials/grey" } },
            { "type": "Game.VehicleHelper", "fields": { "Look": { "object": "{{name}}/look" }, "Body": { "object": "{{name}}" }, "smile": { "object": "{{name}}/smile" }, "kind": "{{kind}}" } }{{behaviour}}
          ],
          "children": [
            {
              "name": "look", "position": [0, 0, 1.6],
              "components": [ { "type": "Bascule.Engine.Physics.BoxCollider", "fields": { "Size": [0.8, 0.8, 1], "IsTrigger": true } }, { "type": "Game.LookHelper" } ]
            },
            { "name": "smile", "active": false }
          ]
        }
        """;
}
