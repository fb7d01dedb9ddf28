namespace Bascule.Engine.Timing;

/// <summary>
/// How fast play runs against the wall clock: ½×, 1×, 2× or 3×. The game's frames keep their length, so a
/// session plays the same at any pace; the host steps the world <see cref="StepsForFrame"/> times for each
/// frame it shows (twice at 2×, once every other frame at ½×). While game time stands still (paused) the
/// world is stepped once per shown frame whatever the pace, so the menus stay as quick as ever.
/// </summary>
public sealed class Pace
{
    /// <summary>The speeds offered, slowest first.</summary>
    public static readonly float[] Speeds = [0.5f, 1f, 2f, 3f];

    private const int NormalIndex = 1;

    private int _index = NormalIndex;
    private bool _halfStepOwed;

    /// <summary>Game time per unit of wall-clock time.</summary>
    public float Speed => Speeds[_index];

    /// <summary>Counts the changes of speed, so that a widget can tell it has one to show.</summary>
    public int Changes { get; private set; }

    /// <summary>The next speed up; false at the fastest.</summary>
    public bool Faster() => Select(_index + 1);

    /// <summary>The next speed down; false at the slowest.</summary>
    public bool Slower() => Select(_index - 1);

    /// <summary>The next speed up, from the fastest back to the slowest.</summary>
    public void Cycle() => Select((_index + 1) % Speeds.Length);

    /// <summary>Sets one of <see cref="Speeds"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">Not one of the offered speeds.</exception>
    public void Set(float speed)
    {
        var index = Array.IndexOf(Speeds, speed);
        if (index < 0)
            throw new ArgumentOutOfRangeException(nameof(speed), speed, "The speed is one of 0.5, 1, 2 and 3");
        Select(index);
    }

    /// <summary>Back to 1×.</summary>
    public void Reset() => Select(NormalIndex);

    /// <summary>How many frames of game time to step for the frame shown now; <paramref name="frozen"/> while game time stands still.</summary>
    public int StepsForFrame(bool frozen)
    {
        if (frozen)
            return 1;
        if (Speed >= 1f)
            return (int)Speed;
        _halfStepOwed = !_halfStepOwed;
        return _halfStepOwed ? 1 : 0;
    }

    private bool Select(int index)
    {
        if (index < 0 || index >= Speeds.Length || index == _index)
            return false;
        _index = index;
        _halfStepOwed = false;
        Changes++;
        return true;
    }
}
