namespace Bascule.Engine.Timing;

/// <summary>
/// The engine's clock. Only <see cref="World.Step"/> advances it; nothing in the engine reads the wall clock.
/// Game time is scaled by <see cref="TimeScale"/>; unscaled time always moves with the frame.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;
    private float _frameDeltaTime;

    /// <summary>Scaled game time in seconds since the world started.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled time in seconds since the world started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled game time at the current (or latest) fixed step.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Scaled length of the current frame; inside a fixed step, the fixed step's length.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled length of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one fixed step in game time.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>True while the world runs its fixed steps.</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>Number of frames stepped so far; 0 during the first frame.</summary>
    public long FrameCount { get; private set; } = -1;

    /// <summary>Frames per second the host aims for; -1 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Multiplier of game time; 0 freezes game time, fixed steps, delays and tweens.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number of zero or more");
            _timeScale = value;
        }
    }

    internal void BeginFrame(float unscaledSeconds)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = unscaledSeconds * _timeScale;
        UnscaledTime += unscaledSeconds;
        Time += DeltaTime;
    }

    internal void BeginFixedStep()
    {
        if (!InFixedStep)
            _frameDeltaTime = DeltaTime;
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
        FixedTime += FixedDeltaTime;
    }

    internal void EndFixedSteps()
    {
        if (!InFixedStep)
            return;
        InFixedStep = false;
        DeltaTime = _frameDeltaTime;
    }
}
