namespace Bascule.Engine.Tweens;

/// <summary>Handle of a tween of one value. Its shape (ease, loops, speed) is set in the frame it is created, before it is first stepped.</summary>
public sealed class Tweener : Tween
{
    internal Tweener(TweenNode node) : base(node)
    {
    }

    public Tweener SetEase(Ease ease)
    {
        Live("set the ease").CheckNotStarted("set the ease");
        Node!.Ease = ease;
        return this;
    }

    /// <summary>Runs <paramref name="loops"/> passes (-1 for ever); <see cref="LoopType.Yoyo"/> alternates their direction.</summary>
    public Tweener SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (loops < 1 && loops != -1)
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are -1 (for ever) or at least 1");
        var node = Live("set the loops");
        node.CheckTimingOpen("set the loops");
        node.Loops = loops;
        node.LoopType = type;
        return this;
    }

    /// <summary>
    /// Reads the duration given at creation as units per second (degrees per second for rotations); the
    /// duration follows from the distance between the start and end values when the tween begins.
    /// </summary>
    public Tweener SetSpeedBased(bool speedBased = true)
    {
        var node = Live("make the tween speed-based");
        node.CheckTimingOpen("make the tween speed-based");
        if (speedBased && node.Duration <= 0)
            throw new InvalidOperationException("A speed-based tween needs a speed above zero");
        node.SpeedBased = speedBased;
        return this;
    }
}
