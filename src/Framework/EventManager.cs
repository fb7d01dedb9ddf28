/*
 * Connects senders and listeners that share only a signal type, which acts as the key.
 * RegisterSignal declares a signal, RegisterCommand declares it and listens in one call, while
 * Attach, Detach and Trigger resolve it and declare nothing. The bus keeps no listeners of its
 * own, only the injected container, so it works only after injection has run. The overloads differ
 * by argument count, from none to four.
 */
using Bascule.Engine.Injection;

namespace Game;

/// <summary>
/// The event bus. Every event is a signal type declared in the container; each operation resolves that
/// signal and forwards to it. Delivery is synchronous; the bus adds no queueing, filtering or logging.
/// </summary>
public class EventManager
{
    [Inject] private Container _container = null!;

    public void RegisterSignal(Type signalType) => _container.DeclareSignal(signalType);

    public void RegisterSignal<T>() where T : Signal => _container.DeclareSignal(typeof(T));

    public void RegisterCommand<T>(Action handler) where T : Signal => _register_command<T>(handler);

    public void RegisterCommand<T>(Action<object?> handler) where T : Signal => _register_command<T>(handler);

    public void RegisterCommand<T>(Action<object?, object?> handler) where T : Signal => _register_command<T>(handler);

    public void RegisterCommand<T>(Action<object?, object?, object?> handler) where T : Signal => _register_command<T>(handler);

    public void RegisterCommand<T>(Action<object?, object?, object?, object?> handler) where T : Signal => _register_command<T>(handler);

    public void Attach<T>(Action listener) where T : Signal => _signal<T>().Listen(listener);

    public void Attach<T>(Action<object?> listener) where T : Signal => _signal<T>().Listen(listener);

    public void Attach<T>(Action<object?, object?> listener) where T : Signal => _signal<T>().Listen(listener);

    public void Attach<T>(Action<object?, object?, object?> listener) where T : Signal => _signal<T>().Listen(listener);

    public void Attach<T>(Action<object?, object?, object?, object?> listener) where T : Signal => _signal<T>().Listen(listener);

    public void Detach<T>(Action listener) where T : Signal => _detach<T>(listener);

    public void Detach<T>(Action<object?> listener) where T : Signal => _detach<T>(listener);

    public void Detach<T>(Action<object?, object?> listener) where T : Signal => _detach<T>(listener);

    public void Detach<T>(Action<object?, object?, object?> listener) where T : Signal => _detach<T>(listener);

    public void Detach<T>(Action<object?, object?, object?, object?> listener) where T : Signal => _detach<T>(listener);

    public void Trigger<T>() where T : Signal => _container.ResolveSignal<T>().Fire();

    /// <summary>
    /// A null still counts as one argument, so Trigger&lt;T&gt;(null) picks this overload and not
    /// the empty one. The compiler does not compare the count with T: the caller must match it, as
    /// LockManager does with one value for Locked, a Signal1, and four for Unlocked, a Signal4.
    /// </summary>
    public void Trigger<T>(object? a) where T : Signal => _container.ResolveSignal<T>().Fire(a);

    public void Trigger<T>(object? a, object? b) where T : Signal => _container.ResolveSignal<T>().Fire(a, b);

    public void Trigger<T>(object? a, object? b, object? c) where T : Signal => _container.ResolveSignal<T>().Fire(a, b, c);

    public void Trigger<T>(object? a, object? b, object? c, object? d) where T : Signal => _container.ResolveSignal<T>().Fire(a, b, c, d);

    /// <summary>
    /// Gives the same result as Trigger with the same arguments; whether a command handler is
    /// registered is not checked here.
    /// </summary>
    public void Call<T>() where T : Signal => Trigger<T>();

    public void Call<T>(object? a) where T : Signal => Trigger<T>(a);

    public void Call<T>(object? a, object? b) where T : Signal => Trigger<T>(a, b);

    public void Call<T>(object? a, object? b, object? c) where T : Signal => Trigger<T>(a, b, c);

    public void Call<T>(object? a, object? b, object? c, object? d) where T : Signal => Trigger<T>(a, b, c, d);

    private SignalSlot _signal<T>() where T : Signal => _container.ResolveSignal<T>();

    private void _register_command<T>(Delegate handler) where T : Signal
    {
        // Declaring comes before resolving, so a command needs no separate RegisterSignal. Command
        // signals such as SwitchScene lack the IEventSignal marker, so GameEventsInstaller passes
        // them over.
        _container.DeclareSignal(typeof(T));
        _signal<T>().Listen(handler);
    }

    private void _detach<T>(Delegate listener) where T : Signal
    {
        // Only the missing listener is swallowed; other failures, such as one from resolving the
        // signal, reach the caller. A lambda written out again is a different delegate from the
        // attached one, so detaching it goes unreported.
        try
        {
            _signal<T>().Unlisten(listener);
        }
        catch (ListenerNotFoundException)
        {
            // Detaching what is not attached is allowed: states detach on exit whether or not they attached.
        }
    }
}
