using System.Globalization;
using System.Text;
using Bascule.Engine.Content;

namespace Bascule.Engine.Physics;

/// <summary>
/// The 32 layers an object may be on (<see cref="Scene.SceneObject.Layer"/>): their names, and the contact
/// matrix saying which pairs of layers make contacts. Layer 0 is "Default" and layer 2 "Ignore Raycast";
/// the others are named by content. Every pair of layers makes contacts until it is switched off.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const string DefaultName = "Default";
    public const string IgnoreRaycastName = "Ignore Raycast";

    // The layers file's two ways to give the contact matrix: the pairs that make contacts, or (older) those that do not.
    private const string ContactPairsKey = "contactPairs";
    private const string IgnoredPairsKey = "ignoredPairs";

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The mask raycasts use unless told otherwise: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    private readonly string?[] _names = new string?[Count];
    private readonly int[] _contactMasks = new int[Count];

    public PhysicsLayers()
    {
        _names[Default] = DefaultName;
        _names[IgnoreRaycast] = IgnoreRaycastName;
        Array.Fill(_contactMasks, AllLayers);
    }

    /// <summary>The layer's name, or null when it has none.</summary>
    public string? NameOf(int layer) => _names[Checked(layer)];

    /// <summary>The layer of that name, or -1.</summary>
    public int IndexOf(string name) => Array.IndexOf(_names, name);

    /// <summary>The mask of the named layer; an unknown name raises <see cref="ArgumentException"/>.</summary>
    public int MaskOf(string name)
    {
        var layer = IndexOf(name);
        return layer >= 0 ? 1 << layer : throw new ArgumentException($"No layer is named '{name}' (known: {KnownNames()})", nameof(name));
    }

    /// <summary>Names a layer. The two reserved layers keep their names, and a name belongs to one layer only.</summary>
    public void SetName(int layer, string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (Checked(layer) is Default or IgnoreRaycast)
            throw new ArgumentException($"Layer {layer} is \"{_names[layer]}\" and keeps that name", nameof(layer));
        var holder = IndexOf(name);
        if (holder >= 0 && holder != layer)
            throw new ArgumentException($"The name '{name}' already belongs to layer {holder}", nameof(name));
        _names[layer] = name;
    }

    /// <summary>Whether colliders on these two layers make contacts.</summary>
    public bool MakeContacts(int first, int second) => (_contactMasks[Checked(first)] & (1 << Checked(second))) != 0;

    /// <summary>Switches contacts between two layers (the same layer twice for the layer with itself) on or off.</summary>
    public void SetContacts(int first, int second, bool makeContacts)
    {
        Checked(first);
        Checked(second);
        if (makeContacts)
        {
            _contactMasks[first] |= 1 << second;
            _contactMasks[second] |= 1 << first;
        }
        else
        {
            _contactMasks[first] &= ~(1 << second);
            _contactMasks[second] &= ~(1 << first);
        }
    }

    /// <summary>The layers that make contacts with <paramref name="layer"/>, as a mask.</summary>
    public int ContactMask(int layer) => _contactMasks[Checked(layer)];

    /// <summary>The known names, in layer order, for messages.</summary>
    public string KnownNames()
    {
        var text = new StringBuilder();
        foreach (var name in _names)
        {
            if (name is null)
                continue;
            if (text.Length > 0)
                text.Append(", ");
            text.Append('"').Append(name).Append('"');
        }
        return text.ToString();
    }

    /// <summary>
    /// Reads a layers file: <c>{ "layers": { "Water": 4, ... }, "contactPairs": [ ["Cars", "Land"], ... ] }</c>,
    /// where only the listed pairs make contacts. The older form lists <c>"ignoredPairs"</c> instead, where every
    /// pair but the listed ones makes contacts; without either list every pair does.
    /// Anything wrong raises a <see cref="ContentException"/> at its place in <paramref name="file"/>.
    /// </summary>
    public static PhysicsLayers Parse(string file, string text)
    {
        var source = new ContentSource(file, Encoding.UTF8.GetBytes(text));
        var root = ContentParser.Parse(source);
        if (root.Kind != ContentNodeKind.Object)
            throw source.Error(root, $"a layers file must be a JSON object, not {root.Describe()}");
        var layers = new PhysicsLayers();
        ContentNode? pairs = null;
        var pairsMakeContacts = false;
        foreach (var member in root.Members)
        {
            switch (member.Name)
            {
                case "layers":
                    layers.ReadNames(source, member.Value);
                    break;
                case ContactPairsKey or IgnoredPairsKey:
                    if (pairs is not null)
                        throw source.Error(member, $"a layers file lists either {ContactPairsKey} or {IgnoredPairsKey}, not both");
                    pairs = member.Value;
                    pairsMakeContacts = member.Name == ContactPairsKey;
                    break;
                default:
                    throw source.Error(member, $"unknown key '{member.Name}' in a layers file (known: layers, {ContactPairsKey}, {IgnoredPairsKey})");
            }
        }
        if (pairs is not null)
            layers.ReadPairs(source, pairs, pairsMakeContacts);
        return layers;
    }

    private void ReadNames(ContentSource source, ContentNode names)
    {
        if (names.Kind != ContentNodeKind.Object)
            throw source.Error(names, $"\"layers\" must be an object of names and layer numbers, not {names.Describe()}");
        foreach (var member in names.Members)
        {
            var value = member.Value;
            if (value.Kind != ContentNodeKind.Number
                || !int.TryParse(value.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var layer)
                || layer is < 0 or >= Count)
                throw source.Error(value, $"the layer '{member.Name}' needs a whole number from 0 to {Count - 1}");
            if (layer is not (Default or IgnoreRaycast) && _names[layer] is { } taken)
                throw source.Error(member, $"layer {layer} is already named '{taken}'");
            try
            {
                SetName(layer, member.Name);
            }
            catch (ArgumentException e)
            {
                throw source.Error(member, e.Message);
            }
        }
    }

    // The listed pairs are the only ones that make contacts, or, in the older form, the only ones that do not.
    private void ReadPairs(ContentSource source, ContentNode pairs, bool makeContacts)
    {
        var key = makeContacts ? ContactPairsKey : IgnoredPairsKey;
        if (pairs.Kind != ContentNodeKind.Array)
            throw source.Error(pairs, $"\"{key}\" must be an array of [layer, layer] pairs, not {pairs.Describe()}");
        if (makeContacts)
            Array.Fill(_contactMasks, 0);
        foreach (var pair in pairs.Items)
        {
            if (pair.Kind != ContentNodeKind.Array || pair.Items.Count != 2)
                throw source.Error(pair, $"a pair in \"{key}\" is an array of two layer names");
            SetContacts(LayerNamed(source, pair.Items[0]), LayerNamed(source, pair.Items[1]), makeContacts);
        }
    }

    private int LayerNamed(ContentSource source, ContentNode node)
    {
        if (node.Kind != ContentNodeKind.String)
            throw source.Error(node, $"a layer is given by its name, not {node.Describe()}");
        var layer = IndexOf(node.Text!);
        return layer >= 0 ? layer : throw source.Error(node, $"unknown layer '{node.Text}' (known: {KnownNames()})");
    }

    private static int Checked(int layer) => layer is >= 0 and < Count ? layer : ThrowNotALayer(layer);

    // Apart, so that the check above stays small enough to inline into the contact step.
    private static int ThrowNotALayer(int layer) =>
        throw new ArgumentOutOfRangeException(nameof(layer), layer, $"A layer is a number from 0 to {Count - 1}");
}
