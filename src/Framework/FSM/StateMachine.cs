/*
 * Runs one current state at a time: Service forwards to it, and SwitchState calls Exit on the old
 * state, then Enter on the new one with the same arguments. States must be added before a switch
 * to them, through Add or the AddTransition overload that takes instances. There is no current
 * state at first, so the first switch skips the strict check and passes a null previous state. The
 * machine listens for the application's quit from construction until Dispose.
 */
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Scene;

namespace Game.FSM;

/// <summary>
/// A finite state machine owning at most one state per class. A strict machine switches only along
/// recorded or declared transitions and logs a refused switch instead of raising.
/// </summary>
public class StateMachine : IDisposable
{
    private readonly Container _container;
    private readonly Application _application;
    private readonly Log _log;
    private readonly Dictionary<Type, State> _states = new();
    private bool _strict;
    private bool _allow_quit_transitions;
    private bool _quitting;
    /// <summary>
    /// Numbers the switches that pass the checks, so a switch can tell after Exit whether a newer
    /// one began meanwhile.
    /// </summary>
    private int _switch_state_count;
    private State? _current_state;

    public StateMachine(Container container, Application application, Log log)
    {
        _container = container;
        _application = application;
        _log = log;
        _application.Quitting += _on_application_quit;
    }

    public State? CurrentState => _current_state;

    /// <summary>
    /// Only unhooks the quit handler; the current state gets no Exit.
    /// </summary>
    public void Dispose() => _application.Quitting -= _on_application_quit;

    public StateMachine Add(State state)
    {
        var type = state.GetType();
        if (_states.ContainsKey(type))
            throw new ArgumentException("Already state " + type.Name);
        // Runs before Parent is set and the state is stored, so injected code can't rely on
        // Parent, and a failure here leaves the state unregistered.
        _container.Inject(state);
        state.Parent = this;
        _states[type] = state;
        return this;
    }

    public StateMachine AddTransition(State from, State to)
    {
        // A second instance of a class already held is not a member, so Add raises for it.
        if (!_is_member(from))
            Add(from);
        if (!_is_member(to))
            Add(to);
        from.AddTransition(to);
        return this;
    }

    public StateMachine AddTransition(Type from, Type to)
    {
        var fromState = _states.GetValueOrDefault(from) ?? throw new ArgumentException(string.Format("State {0} not found", from.FullName));
        var toState = _states.GetValueOrDefault(to) ?? throw new ArgumentException(string.Format("State {0} not found", to.FullName));
        fromState.AddTransition(toState);
        return this;
    }

    public StateMachine AddTransition<TFrom, TTo>() where TFrom : State where TTo : State
    {
        var fromState = _first_of_exact_type(typeof(TFrom)) ?? throw new ArgumentException("State of type " + typeof(TFrom).FullName + " not found");
        var toState = _first_of_exact_type(typeof(TTo)) ?? throw new ArgumentException("State of type " + typeof(TTo).FullName + " not found");
        fromState.AddTransition(toState);
        return this;
    }

    public StateMachine SetStrict(bool strict)
    {
        _strict = strict;
        return this;
    }

    public StateMachine AllowTransitionsOnQuit(bool allow)
    {
        _allow_quit_transitions = allow;
        return this;
    }

    public void Service() => _current_state?.Service();

    public void SwitchState<T>(params object?[] args) where T : State => SwitchState(typeof(T), args);

    public void SwitchState(Type stateType, params object?[] args)
    {
        if (!_states.TryGetValue(stateType, out var target))
            throw new ArgumentException("State " + stateType.Name + " not found");
        SwitchState(target, args);
    }

    public void SwitchState(State target, params object?[] args)
    {
        if (!_is_member(target))
            throw new ArgumentException("State " + target.GetType().Name + " not found");

        if (_strict && _current_state is not null && !_current_state.HasTransition(target))
        {
            // Declared transitions are recorded only when the check fails. A declared target not
            // yet added is skipped and looked up again at a later failed check.
            _update_transitions(_current_state);
            if (!_current_state.HasTransition(target))
            {
                _log.Error(string.Format("Transition from {0} to {1} not allowed", _current_state.GetType().FullName, target.GetType().FullName));
                return;
            }
        }

        var previous = _current_state;
        var count = ++_switch_state_count;
        previous?.Exit(target, args);
        // Exit has already run here, yet the old state stays current, so another switch would call
        // its Exit again.
        if (_quitting && !_allow_quit_transitions)
            return;
        // Exit may itself switch. With the count at 4, switching from A to B makes it 5; if A.Exit
        // then switches to C, it becomes 6, A.Exit runs again and C is entered. Back here 6
        // differs from 5, so B is not entered over C.
        if (_switch_state_count != count)
            return;
        // Set before Enter, so a switch made inside Enter leaves from the target.
        _current_state = target;
        target.Enter(previous, args);
    }

    private void _on_application_quit() => _quitting = true;

    private void _update_transitions(State state)
    {
        foreach (var type in state.Transitions)
        {
            if (!state.HasTransition(type) && _states.TryGetValue(type, out var target))
                state.AddTransition(target);
        }
    }

    /// <summary>
    /// The class alone is not enough: it must be the stored instance.
    /// </summary>
    private bool _is_member(State state) => _states.TryGetValue(state.GetType(), out var stored) && stored == state;

    private State? _first_of_exact_type(Type type)
    {
        foreach (var state in _states.Values)
        {
            // A base class finds nothing, even when a derived state is held.
            if (state.GetType() == type)
                return state;
        }
        return null;
    }
}
