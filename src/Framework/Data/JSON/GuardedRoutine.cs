using System.Collections;
using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>
/// Runs a routine for the scheduler and steps the routines it yields itself, so that an error anywhere in
/// them ends the whole routine with that error, written to the log instead of thrown into the frame. A
/// guarded routine yielded by another one, before it started, runs inside the outer one's guard, so its
/// error ends the outer routine too and is logged once.
/// </summary>
internal sealed class GuardedRoutine : IEnumerator
{
    private readonly IEnumerator _routine;
    private readonly Log _log;
    private readonly Stack<IEnumerator> _stack = new();
    private bool _started;

    public GuardedRoutine(IEnumerator routine, Log log)
    {
        _routine = routine;
        _log = log;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (!_started)
        {
            _started = true;
            _stack.Push(_routine);
        }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            try
            {
                if (!top.MoveNext())
                {
                    _stack.Pop();
                    continue;
                }
            }
            catch (Exception e)
            {
                _stack.Clear();
                _log.Error(e.Message);
                return false;
            }
            switch (top.Current)
            {
                case GuardedRoutine { _started: false } nested:
                    nested._started = true;
                    _stack.Push(nested._routine);
                    continue;
                case IEnumerator inner:
                    _stack.Push(inner);
                    continue;
                default:
                    Current = top.Current;
                    return true;
            }
        }
        Current = null;
        return false;
    }

    public void Reset() => throw new NotSupportedException();
}
