using Bascule.Engine.Content;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Animation;

/// <summary>
/// Keyframed local transforms of an object and its children over <see cref="Duration"/> seconds, with events
/// at points of the clip. Read from a ".clip.json" file; shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip
{
    public const string Extension = ".clip.json";

    private readonly ClipTrack[] _tracks;
    private readonly ClipEvent[] _events;

    internal AnimationClip(string file, float duration, bool loop, ClipTrack[] tracks, ClipEvent[] events)
    {
        File = file;
        Duration = duration;
        Loop = loop;
        _tracks = tracks;
        _events = events;
    }

    /// <summary>The file the clip was read from, for messages.</summary>
    public string File { get; }

    /// <summary>Length of one play through, in seconds at speed 1.</summary>
    public float Duration { get; }

    /// <summary>Whether the clip starts over at its end; otherwise it holds its last frame.</summary>
    public bool Loop { get; }

    internal IReadOnlyList<ClipTrack> Tracks => _tracks;

    /// <summary>The events, in order of time.</summary>
    internal IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>Reads a clip file; anything wrong is a <see cref="ContentException"/> with its place.</summary>
    public static AnimationClip Parse(string file, string text) => ClipParser.Parse(new AssetReader(file, text));

    /// <summary>Poses the bound targets (one per track, in track order) at <paramref name="time"/>.</summary>
    internal void Sample(float time, Transform[] targets)
    {
        for (var i = 0; i < _tracks.Length; i++)
            _tracks[i].Apply(targets[i], time);
    }
}
