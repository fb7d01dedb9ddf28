using System.Numerics;

namespace Game;

/// <summary>What <see cref="OnShowCenterText"/> shows: a message, how long it stays and grows, and what to call once it has gone.</summary>
public sealed class CenterTextParams
{
    public string? Text { get; set; }

    /// <summary>Seconds the message stays fully shown.</summary>
    public float TextStayTime { get; set; } = 0.4f;

    /// <summary>Seconds of the appearing and disappearing together.</summary>
    public float Lifetime { get; set; } = 0.5f;

    /// <summary>The scale the message grows to as it appears.</summary>
    public Vector3 Scale { get; set; } = Vector3.One;

    public Action? OnComplete { get; set; }
}
