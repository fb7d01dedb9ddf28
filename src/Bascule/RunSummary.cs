using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bascule;

/// <summary>
/// What a headless run did, printed at its end as one JSON line on standard output. Each property is one
/// member (snake case); a new figure is one more property, filled where the run ends. The session figures
/// are there only when a session driver played the run.
/// </summary>
public sealed class RunSummary
{
    private static readonly JsonSerializerOptions Line = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public RunSummary(int frames)
    {
        Frames = frames;
    }

    /// <summary>Game time stepped, in seconds.</summary>
    public double Seconds => Frames / (double)HeadlessRunner.FrameRate;

    /// <summary>Frames of game time stepped (frames of zero length not counted).</summary>
    public int Frames { get; }

    /// <summary>Levels played to their end, the tutorial level included; restarts do not count.</summary>
    public int? LevelsCompleted { get; set; }

    /// <summary>The session's round count at the end (-1 before the first non-tutorial level).</summary>
    public int? Round { get; set; }

    /// <summary>The id of the level in play (or last played) at the end.</summary>
    public string? Level { get; set; }

    public float? Score { get; set; }

    public float? BestScore { get; set; }

    /// <summary>Highest complaint the session reached.</summary>
    public float? ComplaintPeak { get; set; }

    /// <summary>Vehicles that reached the end of their route.</summary>
    public int? VehiclesServed { get; set; }

    /// <summary>Pointer presses the bot made.</summary>
    public int? Taps { get; set; }

    public bool? GameOver { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this, Line);
}
