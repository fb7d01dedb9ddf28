/*
 * Turns the text of an asset into a tree of JSON nodes once, in the constructor, then offers
 * checked conversions from those nodes to plain values. A caller starts at Root, takes an object's
 * members or an array's items, and passes the nodes it finds to the readers for text, booleans,
 * numbers, vectors and rotations. Each reader checks the node's kind before using its content and
 * throws at the first mismatch, so a returned value needs no further check of its kind. The "what"
 * argument is the caller's wording for the value and only goes into messages.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Bascule.Engine.Content;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Animation;

/// <summary>
/// Reads the values of one asset file (a clip or a controller) on the located JSON reader, so every fault is
/// a <see cref="ContentException"/> at the value that caused it.
/// </summary>
internal sealed class AssetReader
{
    private readonly ContentSource _source;

    public AssetReader(string file, string text)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(text);
        // Parsing and Error share this one source, so the place in a message refers to the same
        // bytes the nodes were read from.
        _source = new ContentSource(file, Encoding.UTF8.GetBytes(text));
        Root = ContentParser.Parse(_source);
    }

    public string File => _source.Name;

    public ContentNode Root { get; }

    public ContentException Error(ContentNode at, string reason) => _source.Error(at, reason);

    public ContentException Error(ContentMember at, string reason) => _source.Error(at, reason);

    /// <summary>The members of an object, whatever their names.</summary>
    public IReadOnlyList<ContentMember> Object(ContentNode node, string what) =>
        node.Kind == ContentNodeKind.Object ? node.Members : throw Error(node, $"{what} must be a JSON object, not {node.Describe()}");

    /// <summary>The members of an object, each of which must be one of <paramref name="known"/>.</summary>
    public IReadOnlyList<ContentMember> Members(ContentNode node, string what, string known)
    {
        // Object runs before the first member is looked at, so a node of another kind throws here
        // and node.Members is returned only for an object.
        foreach (var member in Object(node, what))
        {
            if (!IsListed(member.Name, known))
                throw Error(member, $"unknown key '{member.Name}' in {what} (known: {known})");
        }
        return node.Members;
    }

    /// <summary>The member of that name, or null.</summary>
    public static ContentNode? Find(IReadOnlyList<ContentMember> members, string name)
    {
        // Compares names exactly, case included; if a name occurs twice, the first one wins.
        foreach (var member in members)
        {
            if (member.Name == name)
                return member.Value;
        }
        return null;
    }

    /// <summary>
    /// A missing member has no place of its own, so the error points at the object that should hold
    /// it.
    /// </summary>
    public ContentNode Require(ContentNode node, IReadOnlyList<ContentMember> members, string name, string what) =>
        Find(members, name) ?? throw Error(node, $"{what} needs \"{name}\"");

    public IReadOnlyList<ContentNode> Items(ContentNode node, string what) =>
        node.Kind == ContentNodeKind.Array ? node.Items : throw Error(node, $"{what} must be an array, not {node.Describe()}");

    public string Text(ContentNode node, string what)
    {
        if (node.Kind != ContentNodeKind.String)
            throw Error(node, $"{what} must be a string, not {node.Describe()}");
        return node.Text!;
    }

    public bool Boolean(ContentNode node, string what) =>
        node.Kind == ContentNodeKind.Boolean ? node.Boolean : throw Error(node, $"{what} must be true or false, not {node.Describe()}");

    public float Number(ContentNode node, string what)
    {
        if (node.Kind != ContentNodeKind.Number)
            throw Error(node, $"{what} must be a number, not {node.Describe()}");
        // The invariant culture keeps "." as the decimal point on every machine. A number too
        // large for a float, such as 1e39, parses to infinity and is refused below.
        var value = float.Parse(node.Text!, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(value) ? value : throw Error(node, $"{what}: {node.Text} is out of range");
    }

    public Vector3 Vector(ContentNode node, string what)
    {
        var items = Items(node, what);
        if (items.Count != 3)
            throw Error(node, $"{what} must be an array of 3 numbers, not {items.Count}");
        return new Vector3(Number(items[0], what), Number(items[1], what), Number(items[2], what));
    }

    /// <summary>Three Euler angles in degrees (X, Y, Z), or a quaternion [x, y, z, w].</summary>
    public Quaternion Rotation(ContentNode node, string what)
    {
        // The item count alone picks the form: 3 are angles, 4 a quaternion.
        var items = Items(node, what);
        if (items.Count == 3)
            return EulerAngles.ToQuaternion(Vector(node, what));
        if (items.Count != 4)
            throw Error(node, $"{what} must be 3 Euler angles or 4 quaternion components, not {items.Count} numbers");
        var q = new Quaternion(Number(items[0], what), Number(items[1], what), Number(items[2], what), Number(items[3], what));
        // Scales to unit length, so [0, 0, 0, 2] becomes [0, 0, 0, 1]. A length of about 1e-6 or
        // less gives no usable direction and is refused.
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : throw Error(node, $"{what}: a rotation cannot be zero");
    }

    private static bool IsListed(string name, string known)
    {
        // The list must be separated by exactly a comma and one space. Whole entries are compared,
        // case included: with "time, value", "time" matches but "tim" does not.
        foreach (var range in known.AsSpan().Split(", "))
        {
            if (known.AsSpan()[range].SequenceEqual(name))
                return true;
        }
        return false;
    }
}
