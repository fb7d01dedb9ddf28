/*
 * Weights both ends, so finite values land exactly on the target at 1.
 */
namespace Bascule.Engine.Tweens;

internal readonly struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float from, float to, float t) => from * (1f - t) + to * t;

    public static double Distance(float from, float to) => Math.Abs((double)to - from);
}
