using System.Numerics;

namespace Game;

/// <summary>What a swipe surface publishes with <see cref="OnSwipe"/>: the value and the phase that produced it (exactly one flag is set).</summary>
public sealed class SwipeEventData
{
    public Vector2 Value { get; init; }

    public bool IsReset { get; init; }

    public bool IsBegin { get; init; }

    public bool IsDrag { get; init; }

    public bool IsEnd { get; init; }
}
