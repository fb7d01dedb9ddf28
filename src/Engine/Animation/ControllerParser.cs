/*
 * Turns the content tree of a controller file into an AnimatorController in which parameters and
 * states are referred to by index instead of by name. Parse must read parameters and states before
 * the default state and the transitions, because those look names up in the finished lists. Clips
 * come from the delegate the caller passes in. Transitions are sorted into one list for any state
 * and one list per source state, each in file order.
 */
using Bascule.Engine.Content;

namespace Bascule.Engine.Animation;

/// <summary>Builds an <see cref="AnimatorController"/> from its file (format in content/FORMAT.md).</summary>
internal static class ControllerParser
{
    /// <summary>
    /// The delegate maps a clip's path to the clip. Both a null result and an ArgumentException
    /// from it become content errors at the "clip" node.
    /// </summary>
    public static AnimatorController Parse(AssetReader reader, Func<string, AnimationClip?> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var root = reader.Root;
        reader.CheckKeys(root, "a controller", "parameters", "states", "defaultState", "transitions");

        // Parallel lists: a parameter's position here is the index that transitions store.
        var names = new List<string>();
        var defaults = new List<bool>();
        if (AssetReader.Find(root, "parameters") is { } parameters)
        {
            foreach (var parameter in reader.Object(parameters, "\"parameters\"").Members)
            {
                names.Add(parameter.Name);
                defaults.Add(reader.Boolean(parameter.Value, $"the default of '{parameter.Name}'"));
            }
        }

        var states = new List<AnimatorState>();
        // State sees the states read so far, which is how it finds a repeated name.
        foreach (var node in reader.NonEmptyItems(reader.Require(root, "states", "a controller"), "\"states\"", "state"))
            states.Add(State(reader, reader.Object(node, "a state"), states, clips));

        // The first state is the default unless the file names another; the list has at least one
        // by now.
        var defaultState = 0;
        if (AssetReader.Find(root, "defaultState") is { } defaultNode)
            defaultState = StateIndex(reader, defaultNode, states, "\"defaultState\"");

        var anyState = new List<AnimatorTransition>();
        // Slot i holds the transitions that leave states[i], so the states must be complete before
        // this line.
        var fromState = states.Select(_ => new List<AnimatorTransition>()).ToArray();
        if (AssetReader.Find(root, "transitions") is { } transitions)
        {
            foreach (var node in reader.Items(transitions, "\"transitions\""))
                Transition(reader, reader.Object(node, "a transition"), names, states, anyState, fromState);
        }

        return new AnimatorController(reader.File, names.ToArray(), defaults.ToArray(), states.ToArray(), defaultState,
            anyState.ToArray(), fromState.Select(list => list.ToArray()).ToArray());
    }

    private static AnimatorState State(AssetReader reader, ContentNode node, List<AnimatorState> earlier, Func<string, AnimationClip?> clips)
    {
        reader.CheckKeys(node, "a state", "name", "clip", "speed");
        var nameNode = reader.Require(node, "name", "a state");
        var name = reader.Text(nameNode, "a state's \"name\"");
        // Transition tests "from" for this name before it looks for a state, so a state called
        // this could never be the source of a transition.
        if (name == AnimatorController.AnyState)
            throw reader.Error(nameNode, $"a state cannot be named '{name}'");
        if (earlier.Exists(s => s.Name == name))
            throw reader.Error(nameNode, $"the state '{name}' is given twice");
        var speed = reader.Number(node, "speed", 1f, 0f, float.PositiveInfinity);
        // A state may go without a clip; one that is named must resolve, or Clip throws.
        var clip = AssetReader.Find(node, "clip") is { } clipNode ? Clip(reader, clipNode, clips) : null;
        return new AnimatorState(name, clip, speed);
    }

    private static AnimationClip Clip(AssetReader reader, ContentNode node, Func<string, AnimationClip?> clips)
    {
        var path = reader.Text(node, "a state's \"clip\"");
        AnimationClip? clip;
        try
        {
            clip = clips(path);
        }
        catch (ArgumentException e)
        {
            // Rethrown with the node, so the message points at the place in the controller file.
            // Other exception types pass through unchanged.
            throw reader.Error(node, e.Message);
        }
        return clip ?? throw reader.Error(node, $"unknown clip '{path}'");
    }

    private static void Transition(
        AssetReader reader, ContentNode node, List<string> parameters, List<AnimatorState> states,
        List<AnimatorTransition> anyState, List<AnimatorTransition>[] fromState)
    {
        reader.CheckKeys(node, "a transition", "from", "to", "when", "atEnd");
        var fromNode = reader.Require(node, "from", "a transition");
        // -1 stands for any state and cannot clash with a real index.
        var from = reader.Text(fromNode, "a transition's \"from\"") == AnimatorController.AnyState
            ? -1
            : StateIndex(reader, fromNode, states, "a transition's \"from\"");
        var toNode = reader.Require(node, "to", "a transition");
        var to = StateIndex(reader, toNode, states, "a transition's \"to\"");
        // An any-state transition passes this test for every target, because -1 equals no state's
        // index.
        if (from == to)
            throw reader.Error(toNode, $"a transition from '{states[to].Name}' to itself would restart it on every frame");

        var indices = new List<int>();
        var values = new List<bool>();
        if (AssetReader.Find(node, "when") is { } when)
        {
            // Fills two parallel lists. With the parameters "run" and "jump" in that order,
            // {"jump": true, "run": false} gives indices [1, 0] and values [true, false].
            foreach (var condition in reader.Object(when, "\"when\"").Members)
            {
                var index = parameters.IndexOf(condition.Name);
                // Built directly from the member's own line and column, as the fault lies in the
                // condition's name and not in its value.
                if (index < 0)
                    throw new ContentException(reader.File, condition.Line, condition.Column, $"unknown parameter '{condition.Name}'");
                indices.Add(index);
                values.Add(reader.Boolean(condition.Value, $"the condition on '{condition.Name}'"));
            }
        }
        var atEnd = AssetReader.Find(node, "atEnd") is { } atEndNode && reader.Boolean(atEndNode, "\"atEnd\"");
        // An empty "when" counts as no condition, so it needs "atEnd": true just as a missing one
        // does.
        if (indices.Count == 0 && !atEnd)
            throw reader.Error(node, "a transition needs a condition in \"when\" or \"atEnd\": true");
        (from < 0 ? anyState : fromState[from]).Add(new AnimatorTransition(to, indices.ToArray(), values.ToArray(), atEnd));
    }

    /// <summary>
    /// The match is exact and case-sensitive, and names are unique by now, so at most one state
    /// fits.
    /// </summary>
    private static int StateIndex(AssetReader reader, ContentNode node, List<AnimatorState> states, string what)
    {
        var name = reader.Text(node, what);
        var index = states.FindIndex(s => s.Name == name);
        return index >= 0 ? index : throw reader.Error(node, $"unknown state '{name}'");
    }
}
