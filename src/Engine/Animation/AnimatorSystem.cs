using Bascule.Engine.Logging;
using Bascule.Engine.Timing;

namespace Bascule.Engine.Animation;

/// <summary>
/// Steps the world's running animators once per frame, after the tweens, in the order their components were
/// created: each takes at most one transition, advances its clip in scaled game time, poses its objects and
/// fires the clip events it passed. Stepping a steady set of animators allocates nothing.
/// </summary>
public sealed class AnimatorSystem
{
    private readonly Clock _clock;
    private readonly List<Animator?> _running = new();
    private readonly List<Animator> _joining = new();
    private bool _stepping;
    private bool _hasGaps;

    public AnimatorSystem(Clock clock, Log log)
    {
        _clock = clock;
        Log = log;
    }

    /// <summary>Animators that are enabled on active objects.</summary>
    public int Count { get; private set; }

    internal Log Log { get; }

    internal EventInvokers Events { get; } = new();

    internal void Step()
    {
        var seconds = _clock.DeltaTime;
        _stepping = true;
        try
        {
            // Animators enabled by an event during this pass first play on the next frame.
            for (var i = 0; i < _running.Count; i++)
                _running[i]?.Step(seconds);
        }
        finally
        {
            _stepping = false;
            Settle();
        }
    }

    internal void Add(Animator animator)
    {
        Count++;
        if (_stepping)
            _joining.Add(animator);
        else
            Insert(animator);
    }

    internal void Remove(Animator animator)
    {
        Count--;
        if (_joining.Remove(animator))
            return;
        var index = _running.IndexOf(animator);
        if (_stepping)
        {
            _running[index] = null;
            _hasGaps = true;
        }
        else
            _running.RemoveAt(index);
    }

    private void Settle()
    {
        if (_hasGaps)
        {
            _running.RemoveAll(static a => a is null);
            _hasGaps = false;
        }
        foreach (var animator in _joining)
            Insert(animator);
        _joining.Clear();
    }

    /// <summary>Keeps creation order: an animator turned on again takes its old place.</summary>
    private void Insert(Animator animator)
    {
        var index = _running.Count;
        while (index > 0 && _running[index - 1]!.Order > animator.Order)
            index--;
        _running.Insert(index, animator);
    }
}
