using System.Globalization;

namespace Bascule.LevelGen;

/// <summary>Which files a run writes: every level and the shared files, one level alone, and the stress board or not.</summary>
internal sealed record Selection(string? Only = null, bool Stress = false);

/// <summary>
/// Writes the level layouts, the stress layout, the bridge, vehicle and sign templates, the vehicles'
/// controller and clip, and the physics layers, from the levels' control points under the content folder's
/// <see cref="ControlFolder"/>. The bridge's controller and clips are not written here; the template fits them.
/// The output is the same for the same control points, byte for byte.
/// </summary>
internal static class Generator
{
    public const string ControlFolder = "levelgen";
    public const string OrderFile = "levels.json";
    public const string StressLevel = "stress";
    public const string Signature = "// Written by the level generator (dotnet run --project tools/LevelGen); edit content/levelgen/ or the generator and run it again.";

    // The timedemo's board: three rivers and StressRoads two-way roads 1000 units long, each crossing all three
    // rivers; every lane and every boat lane has a spawn point of its own, with its own row (id from
    // StressFirstSpawn) and route group in content/stress/spawns.csv and routes_groups.csv, so thousands of
    // vehicles get out in a short warm-up. The board plays level5's row; its bridges repeat ids 10, 11 and 12.
    private const int StressRoads = 50;
    private const int StressFirstSpawn = 100;
    private static readonly int[] StressRivers = [-300, 0, 300];

    // Layers and the pairs that make contacts; no other pair does.
    private static readonly (string Name, int Index)[] Layers =
    [
        ("Water", 4), ("Cars", 8), ("CarLooks", 9), ("Boats", 10), ("BoatLooks", 11), ("Land", 12),
        ("BridgeWater", 13), ("Bridges", 14), ("Spawns", 15), ("Smiles", 16), ("Scenery", 17),
    ];

    private static readonly (string, string)[] Contacts =
    [
        ("CarLooks", "Cars"), ("CarLooks", "CarLooks"), ("CarLooks", "Land"), ("Cars", "Land"),
        ("BoatLooks", "Boats"), ("BoatLooks", "BoatLooks"), ("BoatLooks", "BridgeWater"), ("Boats", "BridgeWater"),
        ("Spawns", "Cars"), ("Spawns", "Boats"), ("Smiles", "Cars"), ("Smiles", "Boats"),
    ];

    /// <summary>The level ids the control folder's order file lists, in its order.</summary>
    /// <exception cref="ControlPointsException">The order file is missing or broken.</exception>
    public static List<string> LevelIds(string content)
    {
        var path = Path.Combine(content, ControlFolder, OrderFile);
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(System.IO.File.ReadAllText(path),
                new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
            return document.RootElement.GetProperty("levels").EnumerateArray().Select(e => e.GetString()!).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new ControlPointsException($"{path}:1:1: {e.Message}");
        }
    }

    /// <summary>The files the selection writes, as paths under the content folder and their text.</summary>
    /// <exception cref="ControlPointsException">A control points file is missing or broken.</exception>
    public static IEnumerable<(string Path, string Text)> Files(string content, Selection selection)
    {
        var ids = LevelIds(content);
        var levels = selection.Only is { } only ? ids.Where(id => id == only).ToList() : ids;
        foreach (var id in levels)
        {
            var points = ControlPoints.Read(Path.Combine(content, ControlFolder, id + ".json"));
            yield return File($"levels/{id}.json", new Level(id, points).Layout(), $"Level layout of '{id}'.");
        }
        if (selection.Stress || selection.Only == StressLevel)
        {
            var stress = StressPoints(out var spawnRoutes);
            yield return File("stress/stress.json", new Level(StressLevel, stress).Layout("level5"),
                "Stress layout for the timedemo: level5's bridge ids on a board with three rivers and long roads.");
            foreach (var table in StressTables(spawnRoutes))
                yield return table;
        }
        if (selection.Only is not null)
            yield break;
        yield return File("levels.json", new JsonMap { ["levels"] = ids.Select(id => (object)("levels/" + id)).ToList() },
            "The level layouts, built at start beside world.json; each root is named like its level id.");
        yield return File("bridges/drawbridge.json", Templates.Drawbridge(), "The drawbridge template every level places.");
        foreach (var (name, kind, length, width, height, look, emergency) in Templates.Vehicles)
            yield return File($"vehicles/{name}.json", Templates.Vehicle(name, kind, length, width, height, look, emergency), $"Vehicle template '{name}'.");
        yield return File("vehicles/vehicle.controller.json", Templates.VehicleController(), "Vehicles' animator controller: \"move\" drives.");
        yield return File("vehicles/vehicle_drive.clip.json", Templates.VehicleDriveClip(), "A vehicle's body bobs while it drives.");
        yield return File("vehicles/beacon.controller.json", Templates.BeaconController(), "An emergency vehicle's beacon: it flashes for as long as it is out.");
        yield return File("vehicles/beacon_flash.clip.json", Templates.BeaconClip(), "The beacon's red and blue lamps lit by turns.");
        yield return File("templates/complaint_sign.json", Templates.ComplaintSign(), "The sign a waiting vehicle shows.");
        yield return File("physics.json", Physics(),
            "Physics layers; only the pairs listed in contactPairs make trigger contacts. Forward sensors meet "
            + "vehicle bodies, other sensors of their kind and the bridges' land or water sensors; spawn areas and "
            + "smile zones see bodies only; bridges' tap targets, scenery and water meet nothing.");
    }

    /// <summary>Writes the files, each through a temporary file moved over the old one, so no reader sees half a file.</summary>
    public static List<string> Write(string content, Selection selection)
    {
        var written = new List<string>();
        foreach (var (path, text) in Files(content, selection))
        {
            var full = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temporary = full + ".levelgen-tmp";
            System.IO.File.WriteAllText(temporary, text);
            System.IO.File.Move(temporary, full, overwrite: true);
            written.Add(path);
        }
        return written;
    }

    private static (string, string) File(string path, JsonMap value, string header) =>
        (path, "// " + header + "\n" + Signature + "\n" + JsonText.Write(value) + "\n");

    private static ControlPoints StressPoints(out List<(int Id, string Route)> spawns)
    {
        var rows = Enumerable.Range(0, StressRoads).Select(i => 12 * i - 6 * (StressRoads - 1)).ToList();
        var reach = rows[^1] + 16;
        var cars = new List<(string, List<(Num X, Num Z)>, bool)>();
        for (var i = 0; i < rows.Count; i++)
        {
            cars.Add(($"stress_road_{i}_east", [(-500, rows[i]), (500, rows[i])], false));
            cars.Add(($"stress_road_{i}_west", [(-500, rows[i]), (500, rows[i])], true));
        }
        var boats = new List<(string, Num, Num, Num)>();
        foreach (var x in StressRivers)
        {
            boats.Add(($"stress_river_{x}_north", x - 2.5, -reach, reach));
            boats.Add(($"stress_river_{x}_south", x + 2.5, reach, -reach));
        }
        var routes = cars.Select(c => c.Item1).Concat(boats.Select(b => b.Item1)).ToList();
        spawns = routes.Select((route, i) => (StressFirstSpawn + i, route)).ToList();
        return new ControlPoints
        {
            Size = (510, reach),
            Rivers = StressRivers.Select(x => (Num)x).ToList(),
            Bridges = rows.SelectMany((z, i) => StressRivers.Select((x, j) => (10 + (i + j) % 3, (Num)x, (Num)z, 0))).ToList(),
            Cars = cars,
            Boats = boats,
            Spawns = spawns,
            Smiles = [],
            Camera = new CameraPose((0, 600, -600), (0, 0, 4), 55),
        };
    }

    /// <summary>The stress board's spawn points and route groups, rows the timedemo adds to the shipped tables.</summary>
    private static IEnumerable<(string, string)> StressTables(List<(int Id, string Route)> spawnRoutes)
    {
        var spawns = new List<string>
        {
            "# Stress board spawn points: one per lane, cars (traffic group 0) or boats (1), its own route group.",
            "id,traffic_group,spawn_rate_min,spawn_rate_max,route_group,on_time,off_time",
        };
        var routes = new List<string> { "# Stress board route groups: one lane each.", "id,route_id" };
        foreach (var (id, route) in spawnRoutes)
        {
            // Boats come seldom: each one holds up the cars of fifty bridges.
            var boat = route.Contains("river", StringComparison.Ordinal);
            spawns.Add(string.Create(CultureInfo.InvariantCulture, $"{id},{(boat ? 1 : 0)},{(boat ? "150,250" : "1,2")},{id},0,0"));
            routes.Add(string.Create(CultureInfo.InvariantCulture, $"{id},{route}"));
        }
        const string signature = "# Written by the level generator (dotnet run --project tools/LevelGen -- --stress); edit the generator and run it again.\n";
        yield return ("stress/spawns.csv", signature + string.Join("\n", spawns) + "\n");
        yield return ("stress/routes_groups.csv", signature + string.Join("\n", routes) + "\n");
    }

    private static JsonMap Physics()
    {
        var layers = new JsonMap();
        foreach (var (name, index) in Layers)
            layers[name] = index;
        return new JsonMap { ["layers"] = layers, ["contactPairs"] = Contacts.Select(c => (object)Nodes.List(c.Item1, c.Item2)).ToList() };
    }
}
