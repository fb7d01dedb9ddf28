namespace Bascule.Engine.Tweens;

/// <summary>The arithmetic a tween needs of its value type.</summary>
internal interface ITweenMath<T>
{
    /// <summary>The value at <paramref name="t"/>: exactly <paramref name="from"/> at 0 and exactly <paramref name="to"/> at 1.</summary>
    static abstract T Lerp(T from, T to, float t);

    /// <summary>How far apart the two values are, for speed-based durations.</summary>
    static abstract double Distance(T from, T to);
}
