using System.Text.Json;

namespace Bascule;

/// <summary>
/// What a headless run did, printed at its end as one JSON line on standard output. Each property is one
/// member (camel case); a new figure is one more property, filled where the run ends.
/// </summary>
public sealed class RunSummary
{
    private static readonly JsonSerializerOptions Line = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public RunSummary(int frames)
    {
        Frames = frames;
    }

    /// <summary>Game time stepped, in seconds.</summary>
    public double Seconds => Frames / (double)HeadlessRunner.FrameRate;

    /// <summary>Frames of game time stepped (frames of zero length not counted).</summary>
    public int Frames { get; }

    public string ToJson() => JsonSerializer.Serialize(this, Line);
}
