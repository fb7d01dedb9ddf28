/*
 * Guards the town layouts in the shipped level JSON by treating houses and road pavements as flat,
 * turned rectangles and looking for pairs that overlap. For each level the scenery node is found,
 * Outline turns its houses and pavements into four ground corners apiece, and Overlap tests the
 * pairs by the separating axis method. Clashes are gathered first and asserted together, so one
 * failing run names the whole list for that level.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bascule.EndToEnd.Tests;

/// <summary>The shipped levels' towns seen from above: no house's outline, its eaves included, lies on a road's pavement or on another house.</summary>
public sealed class HouseFootprintTests
{
    /// <summary>
    /// Depth, in level units, that two outlines may share before it counts as an overlap, so walls
    /// that merely touch pass despite float rounding.
    /// </summary>
    private const float Tolerance = 0.02f;

    public static TheoryData<string> Levels() =>
        new(Directory.GetFiles(Path.Combine(Executable.ContentDirectory, "levels"), "*.json").Select(Path.GetFileNameWithoutExtension).Order()!);

    [Theory]
    [MemberData(nameof(Levels))]
    public void No_house_stands_on_a_road_or_on_another_house(string level)
    {
        var scenery = Find(Load(level), "scenery")!;
        // The roof's box stands for the house because it takes in the eaves; Single throws if a
        // house has no roof child, or two.
        var houses = Children(scenery, "houses").Select(h => (Name: Name(h), Outline: Outline(h, Children(h).Single(c => Name(c) == "roof")))).ToList();
        var roads = Children(scenery, "roads").Where(r => Name(r).StartsWith("pavement", StringComparison.Ordinal))
            .Select(r => (Name: Name(r), Outline: Outline(r, null))).ToList();
        // Without these two checks a level with empty lists would compare nothing and pass.
        Assert.NotEmpty(houses);
        Assert.NotEmpty(roads);

        var clashes = new List<string>();
        for (var i = 0; i < houses.Count; i++)
        {
            // Skipping the first i + 1 houses keeps a house from meeting itself and brings up each
            // pair of houses once.
            foreach (var other in roads.Concat(houses.Skip(i + 1)))
            {
                if (Overlap(houses[i].Outline, other.Outline))
                    clashes.Add(houses[i].Name + " / " + other.Name);
            }
        }
        Assert.True(clashes.Count == 0, $"{level}: " + string.Join(", ", clashes));
    }

    private static JsonNode Load(string level) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Executable.ContentDirectory, "levels", level + ".json")), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;

    private static string Name(JsonNode node) => (string)node["name"]!;

    private static IEnumerable<JsonNode> Children(JsonNode node) => node["children"]?.AsArray().Select(c => c!) ?? [];

    private static IEnumerable<JsonNode> Children(JsonNode node, string name) => Children(Children(node).Single(c => Name(c) == name));

    private static JsonNode? Find(JsonNode node, string name) =>
        node is JsonObject && node["name"] is not null && Name(node) == name ? node
        : (node["objects"]?.AsArray() ?? node["children"]?.AsArray() ?? []).Select(c => Find(c!, name)).FirstOrDefault(found => found is not null);

    private static Vector3 Vec(JsonNode? node, float fallback) =>
        node is null ? new Vector3(fallback) : new Vector3((float)node[0]!, (float)node[1]!, (float)node[2]!);

    /// <summary>
    /// The ground outline of a box: the object's own scale, or that of <paramref name="part"/> placed inside the
    /// object, turned by the object's yaw (local +Z toward the yaw from north, X east, Z north).
    /// </summary>
    private static Vector2[] Outline(JsonNode obj, JsonNode? part)
    {
        var position = Vec(obj["position"], 0f);
        var yaw = float.DegreesToRadians(Vec(obj["rotation"], 0f).Y);
        // At yaw 0 along is (0, 1) and across is (1, 0); at 90 degrees along turns to (1, 0),
        // east, and across to (0, -1).
        var (along, across) = (new Vector2(MathF.Sin(yaw), MathF.Cos(yaw)), new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw)));
        var local = part is null ? Vector3.Zero : Vec(part["position"], 0f);
        var size = Vec((part ?? obj)["scale"], 1f) / 2f;
        var centre = new Vector2(position.X, position.Z) + across * local.X + along * local.Z;
        // The corners go round the box in order, since Parted takes neighbours for edges: a 4 by 2
        // box at (10, 5), unturned, gives (8, 4), (12, 4), (12, 6), (8, 6).
        return [centre - across * size.X - along * size.Z, centre + across * size.X - along * size.Z, centre + across * size.X + along * size.Z, centre - across * size.X + along * size.Z];
    }

    /// <summary>Two convex outlines overlap by more than the tolerance unless an edge of one parts them.</summary>
    private static bool Overlap(Vector2[] a, Vector2[] b) => !Parted(a, b) && !Parted(b, a);

    /// <summary>
    /// The only separating axis may belong to either box, which is why Overlap calls this twice
    /// with the roles swapped.
    /// </summary>
    private static bool Parted(Vector2[] edges, Vector2[] other)
    {
        for (var i = 0; i < edges.Length; i++)
        {
            var edge = edges[(i + 1) % edges.Length] - edges[i];
            var axis = Vector2.Normalize(new Vector2(-edge.Y, edge.X));
            var (minA, maxA) = Span(edges, axis);
            var (minB, maxB) = Span(other, axis);
            // Spans of 8 to 12 and 11.99 to 15 count as parted, because 12 is below 11.99 + 0.02.
            if (maxA <= minB + Tolerance || maxB <= minA + Tolerance)
                return true;
        }
        return false;
    }

    private static (float Min, float Max) Span(Vector2[] points, Vector2 axis) =>
        (points.Min(p => Vector2.Dot(p, axis)), points.Max(p => Vector2.Dot(p, axis)));
}
