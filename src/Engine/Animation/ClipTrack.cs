using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.Tweens;

namespace Bascule.Engine.Animation;

/// <summary>
/// The keyed local position, rotation and scale of one object, found by its path from the animator's object
/// ("" or "." for the object itself). A channel without keys is left alone.
/// </summary>
internal sealed class ClipTrack
{
    public ClipTrack(string path, int line, int column)
    {
        Path = path;
        Line = line;
        Column = column;
    }

    public string Path { get; }

    /// <summary>Where the path is written, for a path that names no object.</summary>
    public int Line { get; }

    public int Column { get; }

    public Interpolation Interpolation { get; set; }

    public Keyframes<Vector3, Vector3Math>? Position { get; set; }

    public Keyframes<Quaternion, QuaternionMath>? Rotation { get; set; }

    public Keyframes<Vector3, Vector3Math>? Scale { get; set; }

    public bool IsSelf => Path is "" or ".";

    public void Apply(Transform target, float time)
    {
        if (Position is not null)
            target.LocalPosition = Position.Sample(time, Interpolation);
        if (Rotation is not null)
            target.LocalRotation = Rotation.Sample(time, Interpolation);
        if (Scale is not null)
            target.LocalScale = Scale.Sample(time, Interpolation);
    }
}
