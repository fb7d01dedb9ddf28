using System.Collections;
using Bascule.Engine.Scene;
using Bascule.Engine.Timing;

namespace Bascule.Engine.Coroutines;

/// <summary>
/// Runs routines and delayed or periodic calls in scaled game time. A routine yields null to wait a frame,
/// a <see cref="WaitSeconds"/> to wait game time, or another routine to run it to its end first. Waits
/// carry their overshoot: a wait starts when the previous one was due, not when the frame noticed it.
/// Work may have an owner (a component or a scene object) and is then killed when the owner is destroyed
/// or leaves the running scene. What waits for a time sits in a heap that a kill leaves at once.
/// </summary>
public sealed class Scheduler
{
    private readonly Clock _clock;
    private readonly Stack<int> _free = new();
    private Slot[] _slots = new Slot[16];
    private int _slotCount = 1;
    private int[] _heap = new int[16];
    private int _heapCount;
    private List<(int Slot, int Generation)> _nextFrame = new();
    private List<(int Slot, int Generation)> _thisFrame = new();
    private long _sequence;

    public Scheduler(Clock clock) => _clock = clock;

    /// <summary>Number of routines and calls still scheduled.</summary>
    public int Count { get; private set; }

    /// <summary>Routines and calls waiting for a time; killed ones leave at once.</summary>
    internal int Waiting => _heapCount;

    /// <summary>
    /// Starts a routine; its first step runs at once, up to its first yield. With an <paramref name="owner"/>
    /// (a component or a scene object, running in the scene) it stops when the owner is destroyed or deactivated.
    /// </summary>
    public RoutineHandle Run(IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var work = owner is null ? null : OwnedWork.Of(owner, "a routine");
        var handle = Allocate(new Slot { Routine = routine, Resume = _clock.Time });
        work?.Add(this, handle);
        Advance(handle.Slot, handle.Generation);
        return handle;
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="seconds"/> of game time, unless its owner goes first.</summary>
    public RoutineHandle Delay(float seconds, Action action, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckSeconds(seconds, nameof(seconds));
        var work = owner is null ? null : OwnedWork.Of(owner, "a delayed call");
        var handle = Allocate(new Slot { Action = action, Resume = _clock.Time });
        work?.Add(this, handle);
        Schedule(handle.Slot, _clock.Time + seconds);
        return handle;
    }

    /// <summary>
    /// Calls <paramref name="action"/> every <paramref name="period"/> seconds of game time, the first call one
    /// period from now, for as long as the calls fall within <paramref name="total"/> seconds.
    /// </summary>
    public RoutineHandle Periodic(float total, float period, Action action, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckSeconds(total, nameof(total));
        if (!(period > 0f) || float.IsInfinity(period))
            throw new ArgumentOutOfRangeException(nameof(period), period, "A period must be a finite number of seconds above zero");
        var work = owner is null ? null : OwnedWork.Of(owner, "a periodic call");
        var handle = Allocate(new Slot { Action = action, Period = period, End = _clock.Time + total, Resume = _clock.Time });
        if (period <= total)
        {
            work?.Add(this, handle);
            Schedule(handle.Slot, _clock.Time + period);
        }
        else
            Release(handle.Slot);
        return handle;
    }

    public bool IsValid(RoutineHandle handle) => handle.Slot > 0 && handle.Slot < _slotCount && IsLive(handle.Slot, handle.Generation);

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
                _slots[slot].Resume = _clock.Time;
                Advance(slot, generation);
            }
        }
        _thisFrame.Clear();

        // What falls due exactly now but was scheduled during this pass waits for the next frame,
        // so a zero-length wait or delay cannot spin.
        var cutoff = _sequence;
        var now = _clock.Time;
        while (_heapCount > 0)
        {
            var slot = _heap[0];
            var due = _slots[slot].Due;
            if (!(due < now || (due == now && _slots[slot].Sequence < cutoff)))
                break;
            RemoveFromHeap(slot);
            _slots[slot].Resume = due;
            var generation = _slots[slot].Generation;
            if (_slots[slot].Routine is not null)
                Advance(slot, generation);
            else
                Call(slot, generation, due);
        }
    }

    private void Call(int slot, int generation, double due)
    {
        var entry = _slots[slot];
        if (entry.Period > 0f)
        {
            var next = due + entry.Period;
            if (next <= entry.End + 1e-9)
                Schedule(slot, next);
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
            var moved = routine.MoveNext();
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
                    Schedule(slot, _slots[slot].Resume + wait.Seconds);
                    return;
                case IEnumerator inner:
                    (_slots[slot].Stack ??= new Stack<IEnumerator>()).Push(inner);
                    routine = inner;
                    continue;
                default:
                    throw new InvalidOperationException($"A routine yielded {routine.Current.GetType().Name}; yield null, a WaitSeconds or a routine");
            }
        }
    }

    private RoutineHandle Allocate(Slot slot)
    {
        int index;
        if (_free.Count > 0)
            index = _free.Pop();
        else
        {
            if (_slotCount == _slots.Length)
            {
                Array.Resize(ref _slots, _slots.Length * 2);
                // Every slot may come free at once: room for them all now, so a release never grows the stack.
                _free.EnsureCapacity(_slots.Length);
            }
            index = _slotCount++;
        }
        slot.Generation = _slots[index].Generation + 1;
        slot.Live = true;
        _slots[index] = slot;
        Count++;
        return new RoutineHandle(index, slot.Generation);
    }

    private void Release(int slot)
    {
        if (_slots[slot].HeapIndex > 0)
            RemoveFromHeap(slot);
        _slots[slot] = new Slot { Generation = _slots[slot].Generation };
        _free.Push(slot);
        Count--;
    }

    private bool IsLive(int slot, int generation) => _slots[slot].Live && _slots[slot].Generation == generation;

    private static void CheckSeconds(float seconds, string name)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(name, seconds, "A time must be a finite number of seconds of zero or more");
    }

    // The timed heap: slot numbers ordered by due time, then by when they were scheduled. Each slot
    // remembers its place (HeapIndex, one-based; 0 when not waiting), so a kill removes it in log time.

    private void Schedule(int slot, double due)
    {
        ref var entry = ref _slots[slot];
        entry.Due = due;
        entry.Sequence = _sequence++;
        if (_heapCount == _heap.Length)
            Array.Resize(ref _heap, _heap.Length * 2);
        _heap[_heapCount] = slot;
        entry.HeapIndex = ++_heapCount;
        SiftUp(_heapCount - 1);
    }

    private void RemoveFromHeap(int slot)
    {
        var index = _slots[slot].HeapIndex - 1;
        _slots[slot].HeapIndex = 0;
        var last = _heap[--_heapCount];
        if (index == _heapCount)
            return;
        Place(index, last);
        SiftDown(index);
        SiftUp(_slots[last].HeapIndex - 1);
    }

    private void SiftUp(int index)
    {
        var slot = _heap[index];
        while (index > 0)
        {
            var parent = (index - 1) / 2;
            if (!Earlier(slot, _heap[parent]))
                break;
            Place(index, _heap[parent]);
            index = parent;
        }
        Place(index, slot);
    }

    private void SiftDown(int index)
    {
        var slot = _heap[index];
        while (true)
        {
            var child = 2 * index + 1;
            if (child >= _heapCount)
                break;
            if (child + 1 < _heapCount && Earlier(_heap[child + 1], _heap[child]))
                child++;
            if (!Earlier(_heap[child], slot))
                break;
            Place(index, _heap[child]);
            index = child;
        }
        Place(index, slot);
    }

    private void Place(int index, int slot)
    {
        _heap[index] = slot;
        _slots[slot].HeapIndex = index + 1;
    }

    private bool Earlier(int a, int b)
    {
        ref var x = ref _slots[a];
        ref var y = ref _slots[b];
        return x.Due < y.Due || (x.Due == y.Due && x.Sequence < y.Sequence);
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
        public double Due;
        public long Sequence;
        public int HeapIndex;
    }
}
