/*
 * Gives ValueNode its Vector3 blending and straight-line distance.
 */
using System.Numerics;

namespace Bascule.Engine.Tweens;

internal readonly struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 from, Vector3 to, float t) => from * (1f - t) + to * t;

    /// <summary>
    /// For speed-based tweens: distance 10 at speed 5 lasts 2 seconds.
    /// </summary>
    public static double Distance(Vector3 from, Vector3 to) => Vector3.Distance(from, to);
}
