namespace Bascule.Engine.Tweens;

/// <summary>
/// Handle of one tween or sequence. A handle is never reused: once its tween has ended (completed or
/// killed) it stays inactive and keeps its answer to <see cref="IsComplete"/>, and killing it again is a
/// harmless no-op. The state behind it is pooled and goes back to the pool when the tween ends.
/// </summary>
public abstract class Tween
{
    private protected Tween(TweenNode node) => Node = node;

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => Node is not null;

    /// <summary>True once the tween has reached its end, by time or by a kill that completes it.</summary>
    public bool IsComplete { get; private set; }

    internal TweenNode? Node { get; private set; }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> its end value applies and its completion (and, for a
    /// sequence, every callback not yet reached) fires; without, everything stays where it is. Returns false
    /// when the tween had already ended. A tween inside a sequence ends with its sequence.
    /// </summary>
    public bool Kill(bool complete = false)
    {
        if (Node is not { } node)
            return false;
        if (node.Parent is not null)
            throw new InvalidOperationException("A tween inside a sequence ends with its sequence; kill the sequence");
        node.Kill(complete);
        return true;
    }

    internal void Detach(bool complete)
    {
        Node = null;
        IsComplete = complete;
    }

    /// <summary>The state behind the handle, for an operation that needs the tween still running.</summary>
    internal TweenNode Live(string action) =>
        Node ?? throw new InvalidOperationException($"Cannot {action}: the {(this is Sequence ? "sequence" : "tween")} has already ended");
}
