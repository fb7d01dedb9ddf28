/*
 * Expands a level's control points into named bridges, lanes, spawn areas and smile zones, then
 * builds the layout's object tree from them. The constructor works in a fixed order: car and boat
 * routes come first, because spawns and smiles take their places from routes looked up by name.
 * Layout then hands the level to Scenery for the town and wraps the rest with the helpers of
 * Nodes. The result is a tree for JsonText, whose references are paths spelled from the same
 * object names.
 */
using static Bascule.LevelGen.Nodes;

namespace Bascule.LevelGen;

/// <summary>A level's control points turned into what its layout places: lanes as routes, spawn areas, smile zones.</summary>
internal sealed class Level
{
    /// <summary>
    /// Height of the car routes. The scenery's banks are 2 high and centred on 0 to put their top
    /// here, so the two have to change together.
    /// </summary>
    public const double RoadY = 1.0;
    /// <summary>
    /// Height of the boat routes, just above the water planes, which lie at 0.
    /// </summary>
    public const double BoatY = 0.05;
    public const double Lane = 1.0;          // a lane's offset from the road's centre line
    public const double RoadWidth = 4.0;
    public const double BridgeSpan = 13.0;   // roadway length of a bridge, bank to bank
    /// <summary>
    /// Scenery leaves this much open between the banks, half on each side of a river's X: a river
    /// at 10 has its banks at 4 and 16.
    /// </summary>
    public const double RiverWidth = 12.0;

    public Level(string name, ControlPoints points)
    {
        Name = name;
        (HalfX, HalfZ) = points.Size;
        Rivers = points.Rivers;
        var counts = new Dictionary<int, int>();
        foreach (var (id, x, z, step) in points.Bridges)
        {
            // Counts the bridges that share an id so that their names stay distinct: the first
            // with id 1 is bridge1, the second bridge1_2. The id itself is stored unchanged for
            // both.
            var count = counts[id] = counts.GetValueOrDefault(id) + 1;
            Bridges.Add(("bridge" + id + (count == 1 ? "" : "_" + count), x, z, id, step));
        }
        foreach (var (route, centre, reverse) in points.Cars)
        {
            // Offset moves a line to the right of its travel, so reversing the centre line puts
            // the lane on the other side. A road north along X 0 has its lane at X 1, and the same
            // road reversed at X -1.
            var line = reverse ? Enumerable.Reverse(centre).ToList() : centre;
            Routes.Add((route, Geometry.Offset(line, Lane).Select(p => ((Num)p.X, (Num)RoadY, (Num)p.Z)).ToList()));
            for (var i = 0; i + 1 < centre.Count; i++)
            {
                // Segments holds each stretch of centre line once, whichever way it is driven, so
                // the two lanes of one road do not give it twice. Num compares by value alone, so
                // 5 and 5.0 count as the same coordinate here.
                var (a, b) = (centre[i], centre[i + 1]);
                if (!Segments.Contains((a, b)) && !Segments.Contains((b, a)))
                    Segments.Add((a, b));
            }
        }
        foreach (var (route, x, from, to) in points.Boats)
            Routes.Add((route, [(x, BoatY, from), (x, BoatY, to)]));
        // A spawn area stands on the first point of its route, so this has to run after both route
        // loops; an unknown route name throws.
        foreach (var (id, route) in points.Spawns)
            Spawns.Add(("spawn" + id, id, Route(route)[0], (3.5, 2.5, 3.5)));
        foreach (var route in points.Smiles)
            Smiles.Add((NearEnd(route), (5, 2.5, 5)));
        LevelCamera = points.Camera;
        TutorialCameras = points.Steps;
        // The sum of the character codes, so "ab" gives 97 + 98 = 195. Unlike the runtime's string
        // hash it is the same in every run, which keeps the output repeatable.
        Seed = name.Sum(c => (int)c);
    }

    public string Name { get; }

    public Num HalfX { get; }

    public Num HalfZ { get; }

    public List<Num> Rivers { get; }

    public List<(string Name, Num X, Num Z, int Id, int Step)> Bridges { get; } = [];

    public List<(string Name, List<(Num X, Num Y, Num Z)> Points)> Routes { get; } = [];

    public List<((Num X, Num Z) A, (Num X, Num Z) B)> Segments { get; } = [];

    public List<(string Name, int Id, (Num, Num, Num) At, (Num, Num, Num) Size)> Spawns { get; } = [];

    public List<((Num, Num, Num) At, (Num, Num, Num) Size)> Smiles { get; } = [];

    public CameraPose LevelCamera { get; }

    public List<(int Step, CameraPose Pose)> TutorialCameras { get; }

    public int Seed { get; }

    /// <summary>
    /// Takes the first route of that name if several share it, and throws if there is none.
    /// </summary>
    public List<(Num X, Num Y, Num Z)> Route(string name) => Routes.First(r => r.Name == name).Points;

    /// <summary>The level's layout: the town, the bridges, the routes, spawn areas, smile zones, light, cameras and the tap surface.</summary>
    public JsonMap Layout(string? rootName = null)
    {
        // The name goes into the root object and into every reference below, so a layout written
        // under another name still points into itself.
        var root = rootName ?? Name;
        var board = new List<object>
        {
            Static(Scenery.Of(this)),
            Obj("bridges", children: Bridges.Select(b => (object)BridgeInstance(b.Name, b.X, b.Z, b.Id, b.Step)).ToList()),
            Obj("routes", children: Routes.Select(r => (object)Obj(r.Name, components: [Comp("Bascule.Engine.Paths.WaypointPath", ("Points", r.Points.Select(p => (object)Vec(p)).ToList()))])).ToList()),
            Obj("spawns", children: Spawns.Select(s => (object)SpawnObject(s.Name, s.Id, s.At, s.Size)).ToList()),
            Obj("smiles", children: Smiles.Select((s, i) => (object)SmileObject(i, s.At, s.Size)).ToList()),
            Obj("light", (0, 30, 0), (50, -30, 0), components: [Comp("Bascule.Engine.Rendering.DirectionalLight")]),
        };
        // The names "level" and "step" plus the number are repeated in the reference paths of the
        // helper below; a change to either side must be made on both.
        var cameras = new List<object> { CameraObject("level", LevelCamera, null) };
        foreach (var (step, pose) in TutorialCameras)
            cameras.Add(CameraObject("step" + step, pose, step));
        board.Add(Obj("cameras", children: cameras));
        board.Add(TapSurface());
        var helper = Comp("Game.LevelHelper", ("levelCamera", Ref(root + "/board/cameras/level")),
            ("tutorialCameras", TutorialCameras.Select(c => (object)Ref(root + "/board/cameras/step" + c.Step)).ToList()));
        var scene = Comp("Game.SceneHelper", ("SceneObjects", List(Ref(root + "/board"))));
        // The root carries the two helpers and has the board as its one child, which gives the
        // paths their root/board start.
        return new JsonMap { ["objects"] = List(Obj(root, components: [scene, helper], children: [Obj("board", children: board)])) };
    }

    private (Num, Num, Num) NearEnd(string route)
    {
        // Finds the point 80% along the route's last segment: from X 0 to X 10 it is X 8. The
        // route needs at least two points, and the height is taken from the last but one.
        var points = Route(route);
        var (a, b) = (points[^2], points[^1]);
        return (a.X + (b.X - a.X) * 0.8, a.Y, a.Z + (b.Z - a.Z) * 0.8);
    }

    private static JsonMap BridgeInstance(string name, Num x, Num z, int id, int step) => new()
    {
        ["template"] = "bridges/drawbridge",
        ["name"] = name,
        ["position"] = Vec(x, 0, z),
        ["rotation"] = List(0, 90, 0),
        ["fields"] = new JsonMap { ["Game.BridgeHelper"] = new JsonMap { ["id"] = id, ["minimumTutorialStep"] = step } },
    };

    /// <summary>
    /// The box is centred half its height above the object, so it stands on the route point instead
    /// of being half sunk below it: a height of 2.5 gives a centre at 1.25.
    /// </summary>
    private static JsonMap SpawnObject(string name, int id, (Num, Num, Num) at, (Num X, Num Y, Num Z) size) =>
        Obj(name, at, layer: "Spawns", components: [Comp("Game.SpawnPointHelper", ("Id", id)), Box(size, (0, size.Y / 2, 0))]);

    private static JsonMap SmileObject(int i, (Num, Num, Num) at, (Num X, Num Y, Num Z) size) =>
        Obj("smile" + i, at, layer: "Smiles",
            components: [Box(size, (0, size.Y / 2, 0)), Comp("Game.LookHelper", ("ignorable", true)), Comp("Game.SmileHelper")]);

    private static JsonMap CameraObject(string name, CameraPose pose, int? step)
    {
        // The test is for null, not for zero, so a step 0 still gets the tutorial helper; null is
        // what marks the level's own camera.
        var helper = step is { } s
            ? Comp("Game.TutorialLevelCameraHelper", ("fieldOfView", pose.FieldOfView), ("Step", s))
            : Comp("Game.LevelCameraHelper", ("fieldOfView", pose.FieldOfView));
        return Obj(name, pose.Position, Geometry.Look(pose.Position, pose.Target), components: [helper]);
    }

    /// <summary>A screen-wide rectangle on its own canvas: a click on it casts into the board and switches the bridge it meets.</summary>
    private static JsonMap TapSurface() => Obj("taps", components:
    [
        Comp("Bascule.Engine.UI.Canvas", ("ReferenceResolution", List(1280, 720))),
        Comp("Bascule.Engine.UI.UIRect", ("Anchor", List(0.5, 0.5)), ("Pivot", List(0.5, 0.5)), ("Size", List(4000, 4000))),
        Comp("Game.GameAreaHelper"),
    ]);
}
