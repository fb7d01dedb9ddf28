using System.Globalization;
using System.Numerics;
using System.Text;

namespace Bascule.Engine.Content;

/// <summary>
/// Reads one asset file (a sound recipe, a mesh, a material) with its places: typed values, ranges, required
/// and unknown keys, each fault a <see cref="ContentException"/> at the value or key concerned.
/// </summary>
internal sealed class AssetReader
{
    private readonly ContentSource _source;

    public AssetReader(string file, string text)
    {
        _source = new ContentSource(file, Encoding.UTF8.GetBytes(text));
        Root = Object(ContentParser.Parse(_source), "the file");
    }

    public ContentNode Root { get; }

    public string File => _source.Name;

    public ContentException Error(ContentNode at, string reason) => _source.Error(at, reason);

    /// <summary>A fault <paramref name="offset"/> characters into a string value written without escapes.</summary>
    public ContentException ErrorInText(ContentNode text, int offset, string reason) =>
        new(_source.Name, text.Line, text.Column + 1 + offset, reason);

    /// <summary>The asset's name: its file name without the asset extension ("sounds/tap.sound.json" is "tap").</summary>
    public string AssetName(string extension)
    {
        var name = Path.GetFileName(_source.Name);
        return name.EndsWith(extension, StringComparison.Ordinal) ? name[..^extension.Length] : Path.GetFileNameWithoutExtension(name);
    }

    /// <summary>Refuses a key of <paramref name="node"/> that is not in <paramref name="allowed"/>.</summary>
    public void CheckKeys(ContentNode node, string what, params string[] allowed)
    {
        foreach (var member in node.Members)
        {
            if (Array.IndexOf(allowed, member.Name) < 0)
                throw _source.Error(member, $"unknown key '{member.Name}' in {what} (expected {string.Join(", ", allowed)})");
        }
    }

    public static ContentNode? Find(ContentNode node, string key)
    {
        foreach (var member in node.Members)
        {
            if (member.Name == key)
                return member.Value;
        }
        return null;
    }

    public ContentNode Require(ContentNode node, string key, string what) =>
        Find(node, key) ?? throw _source.Error(node, $"{what} needs \"{key}\"");

    public ContentNode Object(ContentNode node, string label) =>
        node.Kind == ContentNodeKind.Object ? node : throw _source.Error(node, $"{label} must be an object, not {node.Describe()}");

    public IReadOnlyList<ContentNode> Items(ContentNode node, string label) =>
        node.Kind == ContentNodeKind.Array ? node.Items : throw _source.Error(node, $"{label} must be an array, not {node.Describe()}");

    /// <summary>An array with at least one item; <paramref name="item"/> names what it must hold, for the message.</summary>
    public IReadOnlyList<ContentNode> NonEmptyItems(ContentNode node, string label, string item)
    {
        var items = Items(node, label);
        return items.Count > 0 ? items : throw _source.Error(node, $"{label} needs at least one {item}");
    }

    public bool Boolean(ContentNode node, string label) =>
        node.Kind == ContentNodeKind.Boolean ? node.Boolean : throw _source.Error(node, $"{label} must be true or false, not {node.Describe()}");

    public string Text(ContentNode node, string label)
    {
        if (node.Kind != ContentNodeKind.String)
            throw _source.Error(node, $"{label} must be a string, not {node.Describe()}");
        return string.IsNullOrEmpty(node.Text) ? throw _source.Error(node, $"{label} must not be empty") : node.Text;
    }

    /// <summary>A finite number in [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public float Number(ContentNode node, string label, float min, float max)
    {
        if (node.Kind != ContentNodeKind.Number)
            throw _source.Error(node, $"{label} must be a number, not {node.Describe()}");
        var value = double.Parse(node.Text!, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!(double.IsFinite(value) && value >= min && value <= max))
            throw _source.Error(node, $"{label} must be {Range(min, max)}, not {node.Text}");
        return (float)value;
    }

    /// <summary>An array of <paramref name="min"/> to <paramref name="max"/> numbers; the components not given read 0, and w reads 1.</summary>
    public Vector4 Vector(ContentNode node, string label, int min, int max)
    {
        var numbers = Items(node, label);
        if (numbers.Count < min || numbers.Count > max)
            throw _source.Error(node, $"{label} needs {(min == max ? $"{min}" : $"{min} to {max}")} numbers, not {numbers.Count}");
        var vector = new Vector4(0f, 0f, 0f, 1f);
        for (var i = 0; i < numbers.Count; i++)
            vector[i] = Number(numbers[i], label, float.MinValue, float.MaxValue);
        return vector;
    }

    public float Number(ContentNode node, string key, float fallback, float min, float max) =>
        Find(node, key) is { } value ? Number(value, $"\"{key}\"", min, max) : fallback;

    public int Integer(ContentNode node, string key, int fallback, int min, int max)
    {
        if (Find(node, key) is not { } value)
            return fallback;
        var number = Number(value, $"\"{key}\"", min, max);
        return number == MathF.Floor(number) ? (int)number : throw _source.Error(value, $"\"{key}\" must be a whole number, not {value.Text}");
    }

    private static string Range(float min, float max)
    {
        if (float.IsNegativeInfinity(min))
            return float.IsPositiveInfinity(max) ? "a finite number" : $"at most {max.ToString(CultureInfo.InvariantCulture)}";
        if (float.IsPositiveInfinity(max))
            return $"at least {min.ToString(CultureInfo.InvariantCulture)}";
        return $"between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}";
    }
}
