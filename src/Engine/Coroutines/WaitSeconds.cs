namespace Bascule.Engine.Coroutines;

/// <summary>Yielded by a routine to wait that many seconds of game time. Instances may be cached and reused.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait lasts a finite number of seconds of zero or more");
        Seconds = seconds;
    }

    public float Seconds { get; }
}
