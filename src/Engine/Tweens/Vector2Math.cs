/*
 * Gives ValueNode its Vector2 blending and straight-line distance.
 */
using System.Numerics;

namespace Bascule.Engine.Tweens;

internal readonly struct Vector2Math : ITweenMath<Vector2>
{
    /// <summary>
    /// Unclamped: t above 1 goes past to.
    /// </summary>
    public static Vector2 Lerp(Vector2 from, Vector2 to, float t) => from * (1f - t) + to * t;

    public static double Distance(Vector2 from, Vector2 to) => Vector2.Distance(from, to);
}
