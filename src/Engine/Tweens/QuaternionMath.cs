using System.Numerics;

namespace Bascule.Engine.Tweens;

/// <summary>Rotations interpolate along the shorter arc; their distance is the angle between them in degrees.</summary>
internal readonly struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion from, Quaternion to, float t) => t switch
    {
        0f => from,
        1f => to,
        _ => Quaternion.Normalize(Quaternion.Slerp(from, to, t)),
    };

    public static double Distance(Quaternion from, Quaternion to)
    {
        var dot = Math.Min(1.0, Math.Abs((double)Quaternion.Dot(Quaternion.Normalize(from), Quaternion.Normalize(to))));
        return 2.0 * Math.Acos(dot) * (180.0 / Math.PI);
    }
}
