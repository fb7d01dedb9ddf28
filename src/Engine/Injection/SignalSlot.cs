using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Bascule.Engine.Injection;

/// <summary>
/// The listeners of one declared signal, in the order they attached. Listeners are identified by delegate
/// equality (owner and method). A listener may attach or detach listeners, itself included, while a
/// delivery is in progress: that delivery goes to the listeners attached when it began. Firing never
/// allocates; attaching and detaching cost constant time (detached entries are left as gaps, closed up once
/// they outnumber the live ones and no delivery is in progress).
/// </summary>
public sealed class SignalSlot
{
    private const long Attached = long.MaxValue;

    private static readonly Type[] ListenerTypes =
    [
        typeof(Action), typeof(Action<object?>), typeof(Action<object?, object?>),
        typeof(Action<object?, object?, object?>), typeof(Action<object?, object?, object?, object?>),
    ];

    // Where each listener value first and last appears among the live entries; equal values chain in order.
    private readonly Dictionary<Delegate, (int First, int Last)> _index = new();

    // The entries, in three parallel arrays: the listener, the number of deliveries begun when it detached
    // (Attached while attached), and the next live entry with an equal listener (-1 for none).
    private Delegate?[] _listeners = new Delegate?[4];
    private long[] _detached = new long[4];
    private int[] _next = new int[4];
    private int _end;
    private int _live;
    private long _deliveries;
    private int _delivering;

    // The listener while it is the only entry, else null; its type is the one Listen checked against Arity.
    private Delegate? _sole;

    internal SignalSlot(Type signalType, int arity)
    {
        SignalType = signalType;
        Arity = arity;
    }

    private interface IListenerCall
    {
        void Invoke(Delegate listener);
    }

    public Type SignalType { get; }

    public int Arity { get; }

    public int ListenerCount => _live;

    public void Listen(Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (listener.GetType() != ListenerTypes[Arity])
            throw new ContainerException($"Signal {SignalType.FullName} carries {Arity} payload value(s); its listeners must be {ListenerTypes[Arity].Name}, not {listener.GetType().Name}");
        if (_end == _listeners.Length)
        {
            if (_delivering == 0 && _end - _live > _live)
                Compact();
            else
                Grow();
        }
        // Appended past the end a delivery in progress walks to, so that delivery does not reach it.
        var index = _end++;
        _listeners[index] = listener;
        _detached[index] = Attached;
        _next[index] = -1;
        _live++;
        Chain(listener, index);
        FindSole();
    }

    /// <summary>Removes the first listener equal to <paramref name="listener"/>.</summary>
    /// <exception cref="ListenerNotFoundException">No such listener is attached.</exception>
    public void Unlisten(Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        ref var chain = ref CollectionsMarshal.GetValueRefOrNullRef(_index, listener);
        if (Unsafe.IsNullRef(ref chain))
            throw new ListenerNotFoundException(SignalType);
        var index = chain.First;
        if (_next[index] < 0)
            _index.Remove(listener);
        else
            chain.First = _next[index];
        // Deliveries that began before now still reach it; the gap is cleared once none is in progress.
        _detached[index] = _deliveries;
        _next[index] = -1;
        _live--;
        if (_delivering == 0)
            Settle();
        FindSole();
    }

    public void Fire()
    {
        if (_sole is { } sole && Arity == 0)
            Unsafe.As<Action>(sole)();
        else
            Deliver(default(Call0), 0);
    }

    public void Fire(object? a)
    {
        if (_sole is { } sole && Arity == 1)
            Unsafe.As<Action<object?>>(sole)(a);
        else
            Deliver(new Call1(a), 1);
    }

    public void Fire(object? a, object? b)
    {
        if (_sole is { } sole && Arity == 2)
            Unsafe.As<Action<object?, object?>>(sole)(a, b);
        else
            Deliver(new Call2(a, b), 2);
    }

    public void Fire(object? a, object? b, object? c)
    {
        if (_sole is { } sole && Arity == 3)
            Unsafe.As<Action<object?, object?, object?>>(sole)(a, b, c);
        else
            Deliver(new Call3(a, b, c), 3);
    }

    public void Fire(object? a, object? b, object? c, object? d)
    {
        if (_sole is { } sole && Arity == 4)
            Unsafe.As<Action<object?, object?, object?, object?>>(sole)(a, b, c, d);
        else
            Deliver(new Call4(a, b, c, d), 4);
    }

    // Any number of listeners but a sole one (which the callers call directly, needing no guard: nothing is
    // walked after it, so whatever it attaches or detaches cannot disturb the delivery). While deliveries are in
    // progress, entries stay where they are.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Deliver<TCall>(TCall call, int count) where TCall : struct, IListenerCall
    {
        if (Arity != count)
            ThrowArity(count);
        _delivering++;
        try
        {
            // With no gaps every entry was attached when the delivery began, and none needs checking.
            if (_live == _end)
            {
                foreach (var listener in new ReadOnlySpan<Delegate?>(_listeners, 0, _end))
                    call.Invoke(listener!);
            }
            else
            {
                DeliverToAttached(call);
            }
        }
        finally
        {
            if (--_delivering == 0 && _live != _end)
            {
                Settle();
                FindSole();
            }
        }
    }

    // Apart from the walk over a whole list, which then needs fewer registers.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DeliverToAttached<TCall>(TCall call) where TCall : struct, IListenerCall
    {
        var listeners = _listeners;
        var detached = _detached;
        var end = _end;
        var delivery = ++_deliveries;
        for (var i = 0; i < end; i++)
        {
            if (detached[i] >= delivery)
                call.Invoke(listeners[i]!);
        }
    }

    /// <summary>With no delivery in progress: detached entries are gaps; close them up once they outnumber the live ones.</summary>
    private void Settle()
    {
        while (_end > 0 && _detached[_end - 1] != Attached)
            _listeners[--_end] = null;
        if (_end - _live > Math.Max(8, _live))
            Compact();
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _end; i++)
        {
            if (_detached[i] != Attached)
                continue;
            _listeners[kept] = _listeners[i];
            _detached[kept] = Attached;
            _next[kept] = -1;
            kept++;
        }
        Array.Clear(_listeners, kept, _end - kept);
        _end = kept;
        _index.Clear();
        for (var i = 0; i < _end; i++)
            Chain(_listeners[i]!, i);
    }

    private void FindSole() => _sole = _end == 1 && _live == 1 ? _listeners[0] : null;

    private void Chain(Delegate listener, int index)
    {
        ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(_index, listener, out var known);
        if (known)
            _next[chain.Last] = index;
        else
            chain.First = index;
        chain.Last = index;
    }

    private void Grow()
    {
        var size = _listeners.Length * 2;
        Array.Resize(ref _listeners, size);
        Array.Resize(ref _detached, size);
        Array.Resize(ref _next, size);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void ThrowArity(int count) =>
        throw new ContainerException($"Signal {SignalType.FullName} carries {Arity} payload value(s), but {count} were given");

    private readonly struct Call0 : IListenerCall
    {
        public void Invoke(Delegate listener) => Unsafe.As<Action>(listener)();
    }

    private readonly struct Call1(object? a) : IListenerCall
    {
        public void Invoke(Delegate listener) => Unsafe.As<Action<object?>>(listener)(a);
    }

    private readonly struct Call2(object? a, object? b) : IListenerCall
    {
        public void Invoke(Delegate listener) => Unsafe.As<Action<object?, object?>>(listener)(a, b);
    }

    private readonly struct Call3(object? a, object? b, object? c) : IListenerCall
    {
        public void Invoke(Delegate listener) => Unsafe.As<Action<object?, object?, object?>>(listener)(a, b, c);
    }

    private readonly struct Call4(object? a, object? b, object? c, object? d) : IListenerCall
    {
        public void Invoke(Delegate listener) => Unsafe.As<Action<object?, object?, object?, object?>>(listener)(a, b, c, d);
    }
}
