using Bascule.Engine.Content;

namespace Bascule.Engine.Animation;

/// <summary>
/// The states, bool parameters and transitions that an <see cref="Animator"/> runs, read from a
/// ".controller.json" file. Immutable and shared by every animator that uses it; each animator keeps its
/// own parameter values and state.
/// </summary>
public sealed class AnimatorController
{
    public const string Extension = ".controller.json";

    /// <summary>The <c>"from"</c> of a transition that may be taken from any state.</summary>
    public const string AnyState = "any";

    private readonly string[] _parameterNames;
    private readonly bool[] _defaults;
    private readonly AnimatorState[] _states;
    private readonly AnimatorTransition[] _anyState;
    private readonly AnimatorTransition[][] _fromState;

    internal AnimatorController(
        string file, string[] parameterNames, bool[] defaults, AnimatorState[] states, int defaultState,
        AnimatorTransition[] anyState, AnimatorTransition[][] fromState)
    {
        File = file;
        _parameterNames = parameterNames;
        _defaults = defaults;
        _states = states;
        DefaultState = defaultState;
        _anyState = anyState;
        _fromState = fromState;
    }

    /// <summary>The file the controller was read from, for messages.</summary>
    public string File { get; }

    public IReadOnlyList<string> ParameterNames => _parameterNames;

    public int StateCount => _states.Length;

    public string DefaultStateName => _states[DefaultState].Name;

    internal int DefaultState { get; }

    internal IReadOnlyList<AnimatorState> States => _states;

    internal IReadOnlyList<bool> Defaults => _defaults;

    /// <summary>
    /// Reads a controller file. <paramref name="clips"/> gives the clip at a content path, or null when there is
    /// none. Anything wrong, a state, parameter or clip named that does not exist included, is a
    /// <see cref="ContentException"/> with its place.
    /// </summary>
    public static AnimatorController Parse(string file, string text, Func<string, AnimationClip?> clips) =>
        ControllerParser.Parse(new AssetReader(file, text), clips);

    public bool HasParameter(string name) => FindParameter(name) >= 0;

    public bool HasState(string name) => FindState(name) >= 0;

    internal int FindParameter(string name) => Array.IndexOf(_parameterNames, name);

    internal int FindState(string name)
    {
        for (var i = 0; i < _states.Length; i++)
        {
            if (_states[i].Name == name)
                return i;
        }
        return -1;
    }

    /// <summary>The state to move to from <paramref name="current"/>, or -1. Transitions from any state come first.</summary>
    internal int NextState(int current, bool[] parameters, bool clipEnded)
    {
        foreach (var transition in _anyState)
        {
            if (transition.To != current && transition.Holds(parameters, clipEnded))
                return transition.To;
        }
        foreach (var transition in _fromState[current])
        {
            if (transition.Holds(parameters, clipEnded))
                return transition.To;
        }
        return -1;
    }
}
