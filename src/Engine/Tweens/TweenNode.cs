using Bascule.Engine.Scene;

namespace Bascule.Engine.Tweens;

/// <summary>
/// The pooled state behind a tween handle. A node knows where it sits in time and applies its value for a
/// given time: a top-level node counts from <see cref="Start"/> on its clock, a node inside a sequence from
/// its offset in the sequence. Nothing accumulates frame lengths, so an overshoot carries into the result.
/// </summary>
internal abstract class TweenNode
{
    /// <summary>The handle given out for this use of the node; cleared when the node ends.</summary>
    public Tween? Handle;

    public SequenceNode? Parent;

    /// <summary>Clock time at creation (top level) or offset within the parent sequence.</summary>
    public double Start;

    public double Delay;

    /// <summary>Length of one pass; for a speed-based tween, the speed until the tween begins.</summary>
    public double Duration;

    /// <summary>Number of passes; -1 loops forever.</summary>
    public int Loops = 1;

    public LoopType LoopType;

    public Ease Ease;

    public bool SpeedBased;

    public bool Unscaled;

    public object? Id;

    /// <summary>The scene object the tween moves, when its target is a transform or a component; the tween ends when it is destroyed.</summary>
    public SceneObject? Subject;

    public Action? Completed;

    public Action? Updated;

    /// <summary>Time has reached the node once, so its shape is fixed.</summary>
    public bool Stepped;

    /// <summary>The delay has passed and the start value has been taken.</summary>
    public bool Begun;

    public bool Ended;

    private bool _completing;

    protected TweenNode(TweenManager manager) => Manager = manager;

    public TweenManager Manager { get; }

    /// <summary>From the start to the end of the last pass, delay included.</summary>
    public double Span => Loops < 0 ? double.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Applies the state at <paramref name="time"/> seconds after the node's start, its delay included.</summary>
    public void Render(double time) => Advance(time, toEnd: false);

    /// <summary>Kills the node: either where it stands, or by jumping to its end and completing.</summary>
    public void Kill(bool complete)
    {
        if (!complete)
        {
            End();
            return;
        }
        // A callback fired by the jump may ask for it again; the jump under way already completes.
        if (_completing)
            return;
        _completing = true;
        Advance(double.PositiveInfinity, toEnd: true);
        _completing = false;
    }

    /// <summary>Ends the node where it stands, without completion; a sequence ends its items with it.</summary>
    public virtual void End()
    {
        if (Ended)
            return;
        Ended = true;
        var handle = Handle;
        Handle = null;
        handle?.Detach(complete: false);
    }

    /// <summary>Returns the node to its pool with every reference cleared.</summary>
    public void Release()
    {
        End();
        Handle = null;
        Parent = null;
        Start = 0;
        Delay = 0;
        Duration = 0;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Linear;
        SpeedBased = false;
        Unscaled = false;
        Id = null;
        Subject = null;
        Completed = null;
        Updated = null;
        Stepped = false;
        Begun = false;
        Ended = false;
        _completing = false;
        Recycle();
    }

    /// <summary>Throws when the node's timing can no longer change: it has started, or a sequence has laid it out.</summary>
    public void CheckTimingOpen(string action)
    {
        CheckNotStarted(action);
        if (Parent is not null)
            throw new InvalidOperationException($"Cannot {action}: the tween is part of a sequence; set it before adding it");
    }

    public void CheckNotStarted(string action)
    {
        if (Stepped)
            throw new InvalidOperationException($"Cannot {action}: the tween has already started");
    }

    /// <summary>Takes the start value when the delay has passed.</summary>
    protected abstract void Begin();

    /// <summary>Applies the state at <paramref name="position"/> seconds into a pass, <paramref name="fraction"/> of the pass.</summary>
    protected abstract void Apply(double position, float fraction);

    /// <summary>Clears the kind's own state and goes back to its pool.</summary>
    protected abstract void Recycle();

    private void Advance(double time, bool toEnd)
    {
        Stepped = true;
        if (Ended || (!toEnd && time < Delay))
            return;
        if (!Begun)
        {
            Begun = true;
            Begin();
        }

        var active = time - Delay;
        var done = toEnd || Duration <= 0 || (Loops > 0 && active >= Duration * Loops);
        double position;
        float fraction;
        if (done)
        {
            // An even number of yoyo passes ends back at the start value.
            var backAtStart = LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0;
            position = backAtStart ? 0 : Duration;
            fraction = backAtStart ? 0f : 1f;
        }
        else
        {
            var pass = Math.Floor(active / Duration);
            position = active - pass * Duration;
            if (LoopType == LoopType.Yoyo && pass % 2 == 1)
                position = Duration - position;
            fraction = (float)(position / Duration);
        }

        Apply(position, fraction);
        if (Ended)
            return;
        Updated?.Invoke();
        if (done && !Ended)
            Finish();
    }

    private void Finish()
    {
        Ended = true;
        var handle = Handle;
        Handle = null;
        handle?.Detach(complete: true);
        Completed?.Invoke();
    }
}
