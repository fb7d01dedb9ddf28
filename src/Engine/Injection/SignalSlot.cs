namespace Bascule.Engine.Injection;

/// <summary>
/// The listeners of one declared signal. Listeners are identified by delegate equality (owner and
/// method). The list is copied on change, so firing never allocates and a listener may attach or detach
/// listeners, itself included, while a delivery is in progress: that delivery goes to the listeners
/// attached when it began.
/// </summary>
public sealed class SignalSlot
{
    private static readonly Type[] ListenerTypes =
    [
        typeof(Action), typeof(Action<object?>), typeof(Action<object?, object?>),
        typeof(Action<object?, object?, object?>), typeof(Action<object?, object?, object?, object?>),
    ];

    private Delegate[] _listeners = [];

    internal SignalSlot(Type signalType, int arity)
    {
        SignalType = signalType;
        Arity = arity;
    }

    public Type SignalType { get; }

    public int Arity { get; }

    public int ListenerCount => _listeners.Length;

    public void Listen(Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (listener.GetType() != ListenerTypes[Arity])
            throw new ContainerException($"Signal {SignalType.FullName} carries {Arity} payload value(s); its listeners must be {ListenerTypes[Arity].Name}, not {listener.GetType().Name}");
        _listeners = CopyOnWrite.Append(_listeners, listener);
    }

    /// <summary>Removes the first listener equal to <paramref name="listener"/>.</summary>
    /// <exception cref="ListenerNotFoundException">No such listener is attached.</exception>
    public void Unlisten(Delegate listener)
    {
        var index = Array.IndexOf(_listeners, listener);
        if (index < 0)
            throw new ListenerNotFoundException(SignalType);
        _listeners = CopyOnWrite.RemoveAt(_listeners, index);
    }

    public void Fire()
    {
        CheckArity(0);
        foreach (var listener in _listeners)
            ((Action)listener)();
    }

    public void Fire(object? a)
    {
        CheckArity(1);
        foreach (var listener in _listeners)
            ((Action<object?>)listener)(a);
    }

    public void Fire(object? a, object? b)
    {
        CheckArity(2);
        foreach (var listener in _listeners)
            ((Action<object?, object?>)listener)(a, b);
    }

    public void Fire(object? a, object? b, object? c)
    {
        CheckArity(3);
        foreach (var listener in _listeners)
            ((Action<object?, object?, object?>)listener)(a, b, c);
    }

    public void Fire(object? a, object? b, object? c, object? d)
    {
        CheckArity(4);
        foreach (var listener in _listeners)
            ((Action<object?, object?, object?, object?>)listener)(a, b, c, d);
    }

    private void CheckArity(int count)
    {
        if (count != Arity)
            throw new ContainerException($"Signal {SignalType.FullName} carries {Arity} payload value(s), but {count} were given");
    }
}
