/*
 * Turns the content tree of a clip file into an AnimationClip, checking it on the way. Parse reads
 * the duration first, because the times of keys and events are checked against it, then hands each
 * track and event node to its helper. Keys is shared by the three channels of a track and takes
 * the reader of a single value as a delegate. A check that fails throws an error built from the
 * offending node, so no partly read clip is returned.
 */
using System.Numerics;
using Bascule.Engine.Content;
using Bascule.Engine.Scene;
using Bascule.Engine.Tweens;

namespace Bascule.Engine.Animation;

/// <summary>Builds an <see cref="AnimationClip"/> from its file (format in content/FORMAT.md).</summary>
internal static class ClipParser
{
    public static AnimationClip Parse(AssetReader reader)
    {
        var root = reader.Root;
        reader.CheckKeys(root, "a clip", "duration", "loop", "tracks", "events");
        var durationNode = reader.Require(root, "duration", "a clip");
        var duration = reader.Number(durationNode, "\"duration\"", float.NegativeInfinity, float.PositiveInfinity);
        // The range given to Number is open on both sides, so this test is what refuses zero and
        // negative durations.
        if (duration <= 0f)
            throw reader.Error(durationNode, "\"duration\" must be above 0 seconds");
        // A clip without "loop" does not loop.
        var loop = AssetReader.Find(root, "loop") is { } loopNode && reader.Boolean(loopNode, "\"loop\"");

        var tracks = new List<ClipTrack>();
        if (AssetReader.Find(root, "tracks") is { } tracksNode)
        {
            // Track runs before Add, so the list it receives holds just the tracks that precede
            // this one in the file.
            foreach (var item in reader.Items(tracksNode, "\"tracks\""))
                tracks.Add(Track(reader, reader.Object(item, "a track"), duration, tracks));
        }
        var events = new List<ClipEvent>();
        if (AssetReader.Find(root, "events") is { } eventsNode)
        {
            foreach (var item in reader.Items(eventsNode, "\"events\""))
                events.Add(Event(reader, reader.Object(item, "an event"), duration));
        }
        // Events at one time keep their order in the file.
        return new AnimationClip(reader.File, duration, loop, tracks.ToArray(), events.OrderBy(e => e.Time).ToArray());
    }

    private static ClipTrack Track(AssetReader reader, ContentNode node, float duration, List<ClipTrack> earlier)
    {
        reader.CheckKeys(node, "a track", "path", "interpolation", "position", "rotation", "scale");
        var pathNode = reader.Require(node, "path", "a track");
        // "" names the animator's own object, as "." does.
        var path = pathNode is { Kind: ContentNodeKind.String, Text: "" } ? "" : reader.Text(pathNode, "a track's \"path\"");
        var track = new ClipTrack(path, pathNode.Line, pathNode.Column);
        // "" and "." differ as strings yet both name the animator's own object, so IsSelf catches
        // a file that uses one of each.
        foreach (var other in earlier)
        {
            if (other.Path == track.Path || (other.IsSelf && track.IsSelf))
                throw reader.Error(pathNode, $"the path '{track.Path}' has a track already");
        }
        // Without this key the track keeps the enum's default value, Linear.
        if (AssetReader.Find(node, "interpolation") is { } modeNode)
            track.Interpolation = Mode(reader, modeNode);
        if (AssetReader.Find(node, "position") is { } position)
            track.Position = Keys<Vector3, Vector3Math>(reader, position, "\"position\"", duration, Vector);
        if (AssetReader.Find(node, "rotation") is { } rotation)
            track.Rotation = Keys<Quaternion, QuaternionMath>(reader, rotation, "\"rotation\"", duration, Rotation);
        if (AssetReader.Find(node, "scale") is { } scale)
            track.Scale = Keys<Vector3, Vector3Math>(reader, scale, "\"scale\"", duration, Vector);
        // A channel stays null when its key is absent, and a track with three null channels would
        // animate nothing.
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

    /// <summary>
    /// Reads one channel into two parallel arrays, where times[i] belongs to values[i].
    /// </summary>
    private static Keyframes<T, TMath> Keys<T, TMath>(
        AssetReader reader, ContentNode node, string what, float duration, Func<AssetReader, ContentNode, string, T> value)
        where TMath : ITweenMath<T>
    {
        var items = reader.NonEmptyItems(node, what, "key");
        var times = new float[items.Count];
        var values = new T[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var key = reader.Object(items[i], "a key");
            reader.CheckKeys(key, "a key", "time", "value");
            var timeNode = reader.Require(key, "time", "a key");
            times[i] = Time(reader, timeNode, duration);
            // Keyframes.Sample finds its segment by binary search, which needs ascending times.
            // Equal times are refused as well: 0, 0.5, 0.5 fails at the third key.
            if (i > 0 && times[i] <= times[i - 1])
                throw reader.Error(timeNode, $"key times must increase: {times[i]} follows {times[i - 1]}");
            values[i] = value(reader, reader.Require(key, "value", "a key"), $"a {what} key's value");
        }
        return new Keyframes<T, TMath>(times, values);
    }

    private static Vector3 Vector(AssetReader reader, ContentNode node, string label)
    {
        var v = reader.Vector(node, label, 3, 3);
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>Three Euler angles in degrees (X, Y, Z), or a quaternion [x, y, z, w].</summary>
    private static Quaternion Rotation(AssetReader reader, ContentNode node, string label)
    {
        var v = reader.Vector(node, label, 3, 4);
        // The number of items written decides the meaning, since v has a W either way: [0, 90, 0]
        // is read as degrees, [0, 0, 0, 1] as a quaternion.
        if (node.Items.Count == 3)
            return EulerAngles.ToQuaternion(new Vector3(v.X, v.Y, v.Z));
        var q = new Quaternion(v.X, v.Y, v.Z, v.W);
        // The threshold applies to the squared length, so a length of about 0.000001 or less
        // counts as zero and has no direction to normalize. Other lengths are accepted: [0, 0, 0,
        // 2] becomes [0, 0, 0, 1].
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : throw reader.Error(node, $"{label}: a rotation cannot be zero");
    }

    /// <summary>
    /// The line and column kept are those of the method name, not of the event's node.
    /// </summary>
    private static ClipEvent Event(AssetReader reader, ContentNode node, float duration)
    {
        reader.CheckKeys(node, "an event", "time", "method");
        var time = Time(reader, reader.Require(node, "time", "an event"), duration);
        var methodNode = reader.Require(node, "method", "an event");
        return new ClipEvent(time, reader.Text(methodNode, "an event's \"method\""), methodNode.Line, methodNode.Column);
    }

    /// <summary>
    /// Keys and events share this range, from the clip's start to its duration.
    /// </summary>
    private static float Time(AssetReader reader, ContentNode node, float duration) =>
        reader.Number(node, "\"time\"", 0f, duration);
}
