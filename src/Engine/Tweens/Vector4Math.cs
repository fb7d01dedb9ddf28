/*
 * Gives ValueNode its Vector4 blending and distance, all four components counting equally.
 */
using System.Numerics;

namespace Bascule.Engine.Tweens;

internal readonly struct Vector4Math : ITweenMath<Vector4>
{
    /// <summary>
    /// With finite ends, t = 1 yields exactly to.
    /// </summary>
    public static Vector4 Lerp(Vector4 from, Vector4 to, float t) => from * (1f - t) + to * t;

    public static double Distance(Vector4 from, Vector4 to) => Vector4.Distance(from, to);
}
