namespace Bascule.Engine.Tweens;

/// <summary>
/// Handle of a sequence: tweens, gaps and callbacks laid out on one timeline that plays as a single tween.
/// A sequence is built in the frame it is created; once time has reached it, it cannot change. A tween
/// added to it leaves the manager's own list and belongs to the sequence from then on.
/// </summary>
public sealed class Sequence : Tween
{
    internal Sequence(SequenceNode node) : base(node)
    {
    }

    /// <summary>Adds <paramref name="tween"/> at the current end of the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        Building().Append(Item(tween));
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the start of the previously added item, to run alongside it.</summary>
    public Sequence Join(Tween tween)
    {
        Building().Join(Item(tween));
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="at"/> seconds into the sequence.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        CheckTime(at, nameof(at));
        Building().Insert(at, Item(tween));
        return this;
    }

    /// <summary>Adds a gap of <paramref name="seconds"/> at the current end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckTime(seconds, nameof(seconds));
        Building().AppendInterval(seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var node = Building();
        node.InsertCallback(node.Duration, callback);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches <paramref name="at"/> seconds.</summary>
    public Sequence InsertCallback(float at, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(at, nameof(at));
        Building().InsertCallback(at, callback);
        return this;
    }

    private SequenceNode Building() => (SequenceNode)Live("add to the sequence");

    private static TweenNode Item(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return tween.Node ?? throw new InvalidOperationException("Cannot add a tween that has already ended to a sequence");
    }

    private static void CheckTime(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "A time must be a finite number of seconds of zero or more");
    }
}
