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
    private Entry[] _entries = new Entry[4];
    private int _end;
    private int _live;
    private long _deliveries;
    private int _delivering;

    internal SignalSlot(Type signalType, int arity)
    {
        SignalType = signalType;
        Arity = arity;
    }

    public Type SignalType { get; }

    public int Arity { get; }

    public int ListenerCount => _live;

    public void Listen(Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (listener.GetType() != ListenerTypes[Arity])
            throw new ContainerException($"Signal {SignalType.FullName} carries {Arity} payload value(s); its listeners must be {ListenerTypes[Arity].Name}, not {listener.GetType().Name}");
        if (_end == _entries.Length)
        {
            if (_delivering == 0 && _end - _live > _live)
                Compact();
            else
                Array.Resize(ref _entries, _entries.Length * 2);
        }
        // Appended past the end a delivery in progress walks to, so that delivery does not reach it.
        var index = _end++;
        _entries[index] = new Entry { Listener = listener, Detached = Attached, Next = -1 };
        _live++;
        ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(_index, listener, out var known);
        if (known)
            _entries[chain.Last].Next = index;
        else
            chain.First = index;
        chain.Last = index;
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
        ref var entry = ref _entries[index];
        if (entry.Next < 0)
            _index.Remove(listener);
        else
            chain.First = entry.Next;
        // Deliveries that began before now still reach it; the gap is cleared once none is in progress.
        entry.Detached = _deliveries;
        entry.Next = -1;
        _live--;
        if (_delivering == 0)
            Settle();
    }

    public void Fire()
    {
        CheckArity(0);
        var (entries, end, delivery) = Begin();
        try
        {
            for (var i = 0; i < end; i++)
            {
                if (entries[i].Detached >= delivery)
                    Unsafe.As<Action>(entries[i].Listener!)();
            }
        }
        finally
        {
            Finish();
        }
    }

    public void Fire(object? a)
    {
        CheckArity(1);
        var (entries, end, delivery) = Begin();
        try
        {
            for (var i = 0; i < end; i++)
            {
                if (entries[i].Detached >= delivery)
                    Unsafe.As<Action<object?>>(entries[i].Listener!)(a);
            }
        }
        finally
        {
            Finish();
        }
    }

    public void Fire(object? a, object? b)
    {
        CheckArity(2);
        var (entries, end, delivery) = Begin();
        try
        {
            for (var i = 0; i < end; i++)
            {
                if (entries[i].Detached >= delivery)
                    Unsafe.As<Action<object?, object?>>(entries[i].Listener!)(a, b);
            }
        }
        finally
        {
            Finish();
        }
    }

    public void Fire(object? a, object? b, object? c)
    {
        CheckArity(3);
        var (entries, end, delivery) = Begin();
        try
        {
            for (var i = 0; i < end; i++)
            {
                if (entries[i].Detached >= delivery)
                    Unsafe.As<Action<object?, object?, object?>>(entries[i].Listener!)(a, b, c);
            }
        }
        finally
        {
            Finish();
        }
    }

    public void Fire(object? a, object? b, object? c, object? d)
    {
        CheckArity(4);
        var (entries, end, delivery) = Begin();
        try
        {
            for (var i = 0; i < end; i++)
            {
                if (entries[i].Detached >= delivery)
                    Unsafe.As<Action<object?, object?, object?, object?>>(entries[i].Listener!)(a, b, c, d);
            }
        }
        finally
        {
            Finish();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private (Entry[] Entries, int End, long Delivery) Begin()
    {
        _delivering++;
        return (_entries, _end, ++_deliveries);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Finish()
    {
        if (--_delivering == 0 && _live != _end)
            Settle();
    }

    /// <summary>With no delivery in progress: detached entries are gaps; close them up once they outnumber the live ones.</summary>
    private void Settle()
    {
        for (var i = _end - 1; i >= 0 && _entries[i].Detached != Attached; i--)
        {
            _entries[i] = default;
            _end--;
        }
        if (_end - _live > Math.Max(8, _live))
            Compact();
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _end; i++)
        {
            if (_entries[i].Detached == Attached)
                _entries[kept++] = _entries[i];
        }
        Array.Clear(_entries, kept, _end - kept);
        _end = kept;
        _index.Clear();
        for (var i = 0; i < _end; i++)
        {
            _entries[i].Next = -1;
            ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(_index, _entries[i].Listener!, out var known);
            if (known)
                _entries[chain.Last].Next = i;
            else
                chain.First = i;
            chain.Last = i;
        }
    }

    private void CheckArity(int count)
    {
        if (count != Arity)
            throw new ContainerException($"Signal {SignalType.FullName} carries {Arity} payload value(s), but {count} were given");
    }

    private struct Entry
    {
        public Delegate? Listener;

        /// <summary>The number of deliveries begun when the listener detached; <see cref="Attached"/> while attached.</summary>
        public long Detached;

        /// <summary>The next live entry with an equal listener, or -1.</summary>
        public int Next;
    }
}
