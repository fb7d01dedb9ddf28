using System.Numerics;
using Bascule.Engine.Content;
using Bascule.Engine.Tweens;

namespace Bascule.Engine.Animation;

/// <summary>Builds an <see cref="AnimationClip"/> from its file (format in content/FORMAT.md).</summary>
internal static class ClipParser
{
    private const string ClipKeys = "duration, loop, tracks, events";
    private const string TrackKeys = "path, interpolation, position, rotation, scale";
    private const string KeyKeys = "time, value";
    private const string EventKeys = "time, method";

    public static AnimationClip Parse(AssetReader reader)
    {
        var root = reader.Root;
        var members = reader.Members(root, "a clip", ClipKeys);
        var durationNode = reader.Require(root, members, "duration", "a clip");
        var duration = reader.Number(durationNode, "\"duration\"");
        if (!(duration > 0f))
            throw reader.Error(durationNode, "\"duration\" must be above 0 seconds");
        var loop = AssetReader.Find(members, "loop") is { } loopNode && reader.Boolean(loopNode, "\"loop\"");

        var tracks = new List<ClipTrack>();
        if (AssetReader.Find(members, "tracks") is { } tracksNode)
        {
            foreach (var item in reader.Items(tracksNode, "\"tracks\""))
                tracks.Add(Track(reader, item, duration, tracks));
        }
        var events = new List<ClipEvent>();
        if (AssetReader.Find(members, "events") is { } eventsNode)
        {
            foreach (var item in reader.Items(eventsNode, "\"events\""))
                events.Add(Event(reader, item, duration));
        }
        // Events at one time keep their order in the file.
        var ordered = events.OrderBy(e => e.Time).ToArray();
        return new AnimationClip(reader.File, duration, loop, tracks.ToArray(), ordered);
    }

    private static ClipTrack Track(AssetReader reader, ContentNode node, float duration, List<ClipTrack> earlier)
    {
        var members = reader.Members(node, "a track", TrackKeys);
        var pathNode = reader.Require(node, members, "path", "a track");
        var track = new ClipTrack(reader.Text(pathNode, "a track's \"path\""), pathNode.Line, pathNode.Column);
        foreach (var other in earlier)
        {
            if (other.Path == track.Path || (other.IsSelf && track.IsSelf))
                throw reader.Error(pathNode, $"the path '{track.Path}' has a track already");
        }
        if (AssetReader.Find(members, "interpolation") is { } modeNode)
            track.Interpolation = Mode(reader, modeNode);
        if (AssetReader.Find(members, "position") is { } position)
            track.Position = Keys<Vector3, Vector3Math>(reader, position, "\"position\"", duration, reader.Vector);
        if (AssetReader.Find(members, "rotation") is { } rotation)
            track.Rotation = Keys<Quaternion, QuaternionMath>(reader, rotation, "\"rotation\"", duration, reader.Rotation);
        if (AssetReader.Find(members, "scale") is { } scale)
            track.Scale = Keys<Vector3, Vector3Math>(reader, scale, "\"scale\"", duration, reader.Vector);
        if (track.Position is null && track.Rotation is null && track.Scale is null)
            throw reader.Error(node, "a track needs \"position\", \"rotation\" or \"scale\" keys");
        return track;
    }

    private static Interpolation Mode(AssetReader reader, ContentNode node) => reader.Text(node, "\"interpolation\"") switch
    {
        "linear" => Interpolation.Linear,
        "smooth" => Interpolation.Smooth,
        var other => throw reader.Error(node, $"\"interpolation\" is \"linear\" or \"smooth\", not '{other}'"),
    };

    private static Keyframes<T, TMath> Keys<T, TMath>(
        AssetReader reader, ContentNode node, string what, float duration, Func<ContentNode, string, T> value)
        where TMath : ITweenMath<T>
    {
        var items = reader.Items(node, what);
        if (items.Count == 0)
            throw reader.Error(node, $"{what} needs at least one key");
        var times = new float[items.Count];
        var values = new T[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var members = reader.Members(items[i], "a key", KeyKeys);
            var timeNode = reader.Require(items[i], members, "time", "a key");
            times[i] = Time(reader, timeNode, duration);
            if (i > 0 && times[i] <= times[i - 1])
                throw reader.Error(timeNode, $"key times must increase: {times[i]} follows {times[i - 1]}");
            values[i] = value(reader.Require(items[i], members, "value", "a key"), $"a {what} key's value");
        }
        return new Keyframes<T, TMath>(times, values);
    }

    private static ClipEvent Event(AssetReader reader, ContentNode node, float duration)
    {
        var members = reader.Members(node, "an event", EventKeys);
        var time = Time(reader, reader.Require(node, members, "time", "an event"), duration);
        var methodNode = reader.Require(node, members, "method", "an event");
        var method = reader.Text(methodNode, "an event's \"method\"");
        if (method.Length == 0)
            throw reader.Error(methodNode, "an event's \"method\" must not be empty");
        return new ClipEvent(time, method, methodNode.Line, methodNode.Column);
    }

    private static float Time(AssetReader reader, ContentNode node, float duration)
    {
        var time = reader.Number(node, "\"time\"");
        if (time < 0f || time > duration)
            throw reader.Error(node, $"\"time\" {time} lies outside the clip (0 to {duration} seconds)");
        return time;
    }
}
