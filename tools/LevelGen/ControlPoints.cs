using System.Text.Json;

namespace Bascule.LevelGen;

/// <summary>A camera pose: where it stands, what it looks at and its vertical field of view in degrees.</summary>
internal sealed record CameraPose((Num X, Num Y, Num Z) Position, (Num X, Num Y, Num Z) Target, Num FieldOfView);

/// <summary>
/// A level's control points, as a designer writes them: the board's half size, the rivers' x, the bridges
/// (id, x, z, minimum tutorial step), the car routes (a road centre line, driven along its right-hand lane;
/// reversed when asked), the boat routes (x, z from, z to), which route each spawn point sits on, the routes
/// with a smile zone near their end, the level camera and the tutorial steps' camera poses.
/// </summary>
internal sealed class ControlPoints
{
    public (Num X, Num Z) Size { get; init; }

    public List<Num> Rivers { get; init; } = [];

    public List<(int Id, Num X, Num Z, int Step)> Bridges { get; init; } = [];

    public List<(string Route, List<(Num X, Num Z)> Line, bool Reverse)> Cars { get; init; } = [];

    public List<(string Route, Num X, Num From, Num To)> Boats { get; init; } = [];

    public List<(int Id, string Route)> Spawns { get; init; } = [];

    public List<string> Smiles { get; init; } = [];

    public required CameraPose Camera { get; init; }

    public List<(int Step, CameraPose Pose)> Steps { get; init; } = [];

    /// <exception cref="ControlPointsException">The file is not JSON or misses a member or a value of the right kind.</exception>
    public static ControlPoints Read(string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ControlPointsException($"{path}:{e.LineNumber + 1}:{e.BytePositionInLine + 1}: {e.Message}");
        }
        using (document)
        {
            try
            {
                var root = document.RootElement;
                return new ControlPoints
                {
                    Size = Pair(root.GetProperty("size")),
                    Rivers = root.GetProperty("rivers").EnumerateArray().Select(Number).ToList(),
                    Bridges = root.GetProperty("bridges").EnumerateArray()
                        .Select(b => (Whole(b.GetProperty("id")), Number(b.GetProperty("x")), Number(b.GetProperty("z")), Whole(b.GetProperty("minimumTutorialStep"))))
                        .ToList(),
                    Cars = root.GetProperty("cars").EnumerateObject()
                        .Select(c => (c.Name, c.Value.GetProperty("line").EnumerateArray().Select(Pair).ToList(), c.Value.GetProperty("reverse").GetBoolean()))
                        .ToList(),
                    Boats = root.GetProperty("boats").EnumerateObject()
                        .Select(b => (b.Name, Number(b.Value.GetProperty("x")), Number(b.Value.GetProperty("from")), Number(b.Value.GetProperty("to"))))
                        .ToList(),
                    Spawns = root.GetProperty("spawns").EnumerateObject().Select(s => (int.Parse(s.Name, System.Globalization.CultureInfo.InvariantCulture), s.Value.GetString()!)).ToList(),
                    Smiles = root.GetProperty("smiles").EnumerateArray().Select(s => s.GetString()!).ToList(),
                    Camera = Pose(root.GetProperty("camera")),
                    Steps = root.TryGetProperty("steps", out var steps)
                        ? steps.EnumerateObject().Select(s => (int.Parse(s.Name, System.Globalization.CultureInfo.InvariantCulture), Pose(s.Value))).ToList()
                        : [],
                };
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new ControlPointsException($"{path}:1:1: {e.Message}");
            }
        }
    }

    // A number as the file writes it: whole without a decimal point or exponent, else a fraction.
    private static Num Number(JsonElement element)
    {
        var text = element.GetRawText();
        return text.IndexOfAny(['.', 'e', 'E']) < 0 ? new Num(element.GetInt64(), true) : new Num(element.GetDouble(), false);
    }

    private static int Whole(JsonElement element) => element.GetInt32();

    private static (Num, Num) Pair(JsonElement element) => (Number(element[0]), Number(element[1]));

    private static (Num, Num, Num) Triple(JsonElement element) => (Number(element[0]), Number(element[1]), Number(element[2]));

    private static CameraPose Pose(JsonElement element) =>
        new(Triple(element.GetProperty("position")), Triple(element.GetProperty("target")), Number(element.GetProperty("fieldOfView")));
}

/// <summary>A control points file that cannot be read, as "file:line:column: message".</summary>
internal sealed class ControlPointsException(string message) : Exception(message);
