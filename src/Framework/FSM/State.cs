namespace Game.FSM;

/// <summary>Base of every state. A state may switch only to the states it has transitions to, when its machine is strict.</summary>
public abstract class State
{
    private readonly Dictionary<Type, State> _transitions = new();

    /// <summary>The machine the state belongs to; set when the state is added.</summary>
    public StateMachine Parent { get; internal set; } = null!;

    /// <summary>The state classes this state declares as allowed targets.</summary>
    public virtual IReadOnlyList<Type> Transitions => [];

    public virtual void Enter(State? previous, object?[] args) { }

    public virtual void Service() { }

    public virtual void Exit(State next, object?[] args) { }

    /// <summary>Records a transition to <paramref name="state"/> under its exact class; returns this state.</summary>
    public State AddTransition(State state)
    {
        var type = state.GetType();
        if (!_transitions.TryAdd(type, state))
            throw new ArgumentException(GetType().Name + " has already transition to " + type.Name);
        return this;
    }

    public bool HasTransition(Type stateType) => _transitions.ContainsKey(stateType);

    public bool HasTransition(State state) => _transitions.TryGetValue(state.GetType(), out var recorded) && recorded == state;
}
