using Bascule.Engine.Content;

namespace Bascule.Engine.Animation;

/// <summary>Builds an <see cref="AnimatorController"/> from its file (format in content/FORMAT.md).</summary>
internal static class ControllerParser
{
    private const string ControllerKeys = "parameters, states, defaultState, transitions";
    private const string StateKeys = "name, clip, speed";
    private const string TransitionKeys = "from, to, when, atEnd";

    public static AnimatorController Parse(AssetReader reader, Func<string, AnimationClip?> clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        var root = reader.Root;
        var members = reader.Members(root, "a controller", ControllerKeys);

        var names = new List<string>();
        var defaults = new List<bool>();
        if (AssetReader.Find(members, "parameters") is { } parameters)
        {
            foreach (var parameter in reader.Object(parameters, "\"parameters\""))
            {
                names.Add(parameter.Name);
                defaults.Add(reader.Boolean(parameter.Value, $"the default of '{parameter.Name}'"));
            }
        }

        var stateNodes = reader.Items(reader.Require(root, members, "states", "a controller"), "\"states\"");
        if (stateNodes.Count == 0)
            throw reader.Error(root, "a controller needs at least one state");
        var states = new List<AnimatorState>();
        foreach (var node in stateNodes)
            states.Add(State(reader, node, states, clips));

        var defaultState = 0;
        if (AssetReader.Find(members, "defaultState") is { } defaultNode)
            defaultState = StateIndex(reader, defaultNode, states, "\"defaultState\"");

        var anyState = new List<AnimatorTransition>();
        var fromState = states.Select(_ => new List<AnimatorTransition>()).ToArray();
        if (AssetReader.Find(members, "transitions") is { } transitions)
        {
            foreach (var node in reader.Items(transitions, "\"transitions\""))
                Transition(reader, node, names, states, anyState, fromState);
        }

        return new AnimatorController(reader.File, names.ToArray(), defaults.ToArray(), states.ToArray(), defaultState,
            anyState.ToArray(), fromState.Select(list => list.ToArray()).ToArray());
    }

    private static AnimatorState State(AssetReader reader, ContentNode node, List<AnimatorState> earlier, Func<string, AnimationClip?> clips)
    {
        var members = reader.Members(node, "a state", StateKeys);
        var nameNode = reader.Require(node, members, "name", "a state");
        var name = reader.Text(nameNode, "a state's \"name\"");
        if (name.Length == 0 || name == AnimatorController.AnyState)
            throw reader.Error(nameNode, $"a state cannot be named '{name}'");
        if (earlier.Exists(s => s.Name == name))
            throw reader.Error(nameNode, $"the state '{name}' is given twice");
        var speed = 1f;
        if (AssetReader.Find(members, "speed") is { } speedNode)
        {
            speed = reader.Number(speedNode, "a state's \"speed\"");
            if (speed < 0f)
                throw reader.Error(speedNode, "a state's \"speed\" cannot be below 0");
        }
        AnimationClip? clip = null;
        if (AssetReader.Find(members, "clip") is { } clipNode)
            clip = Clip(reader, clipNode, clips);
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
            throw reader.Error(node, e.Message);
        }
        return clip ?? throw reader.Error(node, $"unknown clip '{path}'");
    }

    private static void Transition(
        AssetReader reader, ContentNode node, List<string> parameters, List<AnimatorState> states,
        List<AnimatorTransition> anyState, List<AnimatorTransition>[] fromState)
    {
        var members = reader.Members(node, "a transition", TransitionKeys);
        var fromNode = reader.Require(node, members, "from", "a transition");
        var from = reader.Text(fromNode, "a transition's \"from\"") == AnimatorController.AnyState
            ? -1
            : StateIndex(reader, fromNode, states, "a transition's \"from\"");
        var toNode = reader.Require(node, members, "to", "a transition");
        var to = StateIndex(reader, toNode, states, "a transition's \"to\"");
        if (from == to)
            throw reader.Error(toNode, $"a transition from '{states[to].Name}' to itself would restart it on every frame");

        var indices = new List<int>();
        var values = new List<bool>();
        if (AssetReader.Find(members, "when") is { } when)
        {
            foreach (var condition in reader.Object(when, "\"when\""))
            {
                var index = parameters.IndexOf(condition.Name);
                if (index < 0)
                    throw reader.Error(condition, $"unknown parameter '{condition.Name}'");
                indices.Add(index);
                values.Add(reader.Boolean(condition.Value, $"the condition on '{condition.Name}'"));
            }
        }
        var atEnd = AssetReader.Find(members, "atEnd") is { } atEndNode && reader.Boolean(atEndNode, "\"atEnd\"");
        if (indices.Count == 0 && !atEnd)
            throw reader.Error(node, "a transition needs a condition in \"when\" or \"atEnd\": true");
        var transition = new AnimatorTransition(to, indices.ToArray(), values.ToArray(), atEnd);
        (from < 0 ? anyState : fromState[from]).Add(transition);
    }

    private static int StateIndex(AssetReader reader, ContentNode node, List<AnimatorState> states, string what)
    {
        var name = reader.Text(node, what);
        var index = states.FindIndex(s => s.Name == name);
        return index >= 0 ? index : throw reader.Error(node, $"unknown state '{name}'");
    }
}
