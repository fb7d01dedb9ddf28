using System.Collections;
using Bascule.Engine.Timing;

namespace Bascule.Engine.Coroutines;

/// <summary>
/// Runs routines and delayed or periodic calls in scaled game time. A routine yields null to wait a frame,
/// a <see cref="WaitSeconds"/> to wait game time, or another routine to run it to its end first. Waits
/// carry their overshoot: a wait starts when the previous one was due, not when the frame noticed it.
/// </summary>
public sealed class Scheduler
{
    private readonly Clock _clock;
    private readonly List<Slot> _slots = new() { default };
    private readonly Stack<int> _free = new();
    private readonly PriorityQueue<(int Slot, int Generation), (double Due, long Sequence)> _timed = new();
    private List<(int Slot, int Generation)> _nextFrame = new();
    private List<(int Slot, int Generation)> _thisFrame = new();
    private long _sequence;

    public Scheduler(Clock clock) => _clock = clock;

    /// <summary>Number of routines and calls still scheduled.</summary>
    public int Count { get; private set; }

    /// <summary>Starts a routine; its first step runs at once, up to its first yield.</summary>
    public RoutineHandle Run(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var handle = Allocate(new Slot { Routine = routine, Resume = _clock.Time });
        Advance(handle.Slot, handle.Generation);
        return handle;
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time.</summary>
    public RoutineHandle Delay(float seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckSeconds(seconds, nameof(seconds));
        var handle = Allocate(new Slot { Action = action, Resume = _clock.Time });
        Schedule(handle, _clock.Time + seconds);
        return handle;
    }

    /// <summary>
    /// Calls <paramref name="action"/> every <paramref name="period"/> seconds of game time, the first call one
    /// period from now, for as long as the calls fall within <paramref name="total"/> seconds.
    /// </summary>
    public RoutineHandle Periodic(float total, float period, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckSeconds(total, nameof(total));
        if (!(period > 0f) || float.IsInfinity(period))
            throw new ArgumentOutOfRangeException(nameof(period), period, "A period must be a finite number of seconds above zero");
        var handle = Allocate(new Slot { Action = action, Period = period, End = _clock.Time + total, Resume = _clock.Time });
        if (period <= total)
            Schedule(handle, _clock.Time + period);
        else
            Release(handle.Slot);
        return handle;
    }

    public bool IsValid(RoutineHandle handle) =>
        handle.Slot > 0 && handle.Slot < _slots.Count && _slots[handle.Slot].Generation == handle.Generation && _slots[handle.Slot].Live;

    /// <summary>Stops the routine or call; false when it had already ended.</summary>
    public bool Kill(RoutineHandle handle)
    {
        if (!IsValid(handle))
            return false;
        Release(handle.Slot);
        return true;
    }

    /// <summary>Runs what is due: routines waiting for this frame, then timed waits and calls in due order.</summary>
    internal void Step()
    {
        (_thisFrame, _nextFrame) = (_nextFrame, _thisFrame);
        for (var i = 0; i < _thisFrame.Count; i++)
        {
            var (slot, generation) = _thisFrame[i];
            if (IsLive(slot, generation))
            {
                var entry = _slots[slot];
                entry.Resume = _clock.Time;
                _slots[slot] = entry;
                Advance(slot, generation);
            }
        }
        _thisFrame.Clear();

        // What falls due exactly now but was scheduled during this pass waits for the next frame,
        // so a zero-length wait or delay cannot spin.
        var cutoff = _sequence;
        var now = _clock.Time;
        while (_timed.TryPeek(out var item, out var key) && (key.Due < now || (key.Due == now && key.Sequence < cutoff)))
        {
            _timed.Dequeue();
            if (!IsLive(item.Slot, item.Generation))
                continue;
            var entry = _slots[item.Slot];
            entry.Resume = key.Due;
            _slots[item.Slot] = entry;
            if (entry.Routine is not null)
                Advance(item.Slot, item.Generation);
            else
                Call(item.Slot, item.Generation, key.Due);
        }
    }

    private void Call(int slot, int generation, double due)
    {
        var entry = _slots[slot];
        if (entry.Period > 0f)
        {
            var next = due + entry.Period;
            if (next <= entry.End + 1e-9)
                Schedule(new RoutineHandle(slot, generation), next);
            entry.Action!();
            if (IsLive(slot, generation) && next > entry.End + 1e-9)
                Release(slot);
        }
        else
        {
            Release(slot);
            entry.Action!();
        }
    }

    private void Advance(int slot, int generation)
    {
        var entry = _slots[slot];
        var routine = entry.Stack is { Count: > 0 } stack ? stack.Peek() : entry.Routine!;
        while (true)
        {
            bool moved;
            moved = routine.MoveNext();
            if (!IsLive(slot, generation))
                return;
            if (!moved)
            {
                entry = _slots[slot];
                if (entry.Stack is { Count: > 0 } nested)
                {
                    nested.Pop();
                    routine = nested.Count > 0 ? nested.Peek() : entry.Routine!;
                    continue;
                }
                Release(slot);
                return;
            }
            switch (routine.Current)
            {
                case null:
                    _nextFrame.Add((slot, generation));
                    return;
                case WaitSeconds wait:
                    Schedule(new RoutineHandle(slot, generation), _slots[slot].Resume + wait.Seconds);
                    return;
                case IEnumerator inner:
                    entry = _slots[slot];
                    entry.Stack ??= new Stack<IEnumerator>();
                    entry.Stack.Push(inner);
                    _slots[slot] = entry;
                    routine = inner;
                    continue;
                default:
                    throw new InvalidOperationException($"A routine yielded {routine.Current.GetType().Name}; yield null, a WaitSeconds or a routine");
            }
        }
    }

    private void Schedule(RoutineHandle handle, double due) => _timed.Enqueue((handle.Slot, handle.Generation), (due, _sequence++));

    private RoutineHandle Allocate(Slot slot)
    {
        int index;
        if (_free.Count > 0)
        {
            index = _free.Pop();
            slot.Generation = _slots[index].Generation + 1;
            _slots[index] = slot with { Live = true };
        }
        else
        {
            index = _slots.Count;
            slot.Generation = 1;
            _slots.Add(slot with { Live = true });
        }
        Count++;
        return new RoutineHandle(index, _slots[index].Generation);
    }

    private void Release(int slot)
    {
        var entry = _slots[slot];
        _slots[slot] = new Slot { Generation = entry.Generation };
        _free.Push(slot);
        Count--;
    }

    private bool IsLive(int slot, int generation) => _slots[slot].Live && _slots[slot].Generation == generation;

    private static void CheckSeconds(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "A time must be a finite number of seconds of zero or more");
    }

    private struct Slot
    {
        public int Generation;
        public bool Live;
        public IEnumerator? Routine;
        public Stack<IEnumerator>? Stack;
        public Action? Action;
        public float Period;
        public double End;
        public double Resume;
    }
}
