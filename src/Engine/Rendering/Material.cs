using System.Numerics;

namespace Bascule.Engine.Rendering;

/// <summary>
/// How a surface looks: its shader kind ("lit", "unlit" or "water"), and named colour and texture
/// properties. "_Color" is the main colour and "_MainTex" the main texture. A texture property holds a
/// content path (a string) from the file, or what the game sets at run time (such as a camera's render
/// target under "_ReflectionTex"), or null until then. Shared by every renderer that uses it.
/// </summary>
public sealed class Material
{
    public const string Extension = ".material.json";
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    /// <summary>The texture property a planar reflection hands its render target to, and the water shader samples.</summary>
    public const string ReflectionTextureProperty = "_ReflectionTex";

    /// <summary>The shader kinds the host draws.</summary>
    public static readonly IReadOnlyList<string> Kinds = new[] { "lit", "unlit", "water" };

    // Material ids start at 1: the shared groups lie below them.
    private const int LitGroup = -1;
    private const int UnlitGroup = -2;
    private static int _nextId;
    private int _group;
    // The "_Color" property, read for every instance drawn.
    private Vector4 _color = Vector4.One;
    private int _groupVersion = -1;
    private readonly Dictionary<string, Vector4> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _textures = new(StringComparer.Ordinal);

    public Material(string name, string kind = "lit")
    {
        Name = name;
        Kind = kind;
        _colors[ColorProperty] = Vector4.One;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    public string Kind { get; }

    /// <summary>RGBA in [0, 1]: the "_Color" property.</summary>
    public Vector4 Color
    {
        get => _color;
        set => SetColor(ColorProperty, value);
    }

    /// <summary>The "_MainTex" property, or null.</summary>
    public object? MainTexture
    {
        get => _textures.GetValueOrDefault(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public IReadOnlyDictionary<string, Vector4> Colors => _colors;

    public IReadOnlyDictionary<string, object?> Textures => _textures;

    /// <summary>Orders materials in the render list, so instances that share one lie together.</summary>
    internal int Id { get; }

    /// <summary>Goes up each time a colour or texture property takes a new value, so a drawing made with the old ones can tell it is stale.</summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Which materials the render list draws in one batch, a colour for each instance: an opaque, untextured
    /// "lit" or "unlit" material shares the group of its kind; any other (water, see-through, textured) has one of
    /// its own, as it differs from the others in more than colour.
    /// </summary>
    internal int BatchGroup
    {
        get
        {
            if (_groupVersion != Version)
            {
                _group = Kind is "lit" or "unlit" && Color.W >= 1f && !HasAnyTexture() ? (Kind == "lit" ? LitGroup : UnlitGroup) : Id;
                _groupVersion = Version;
            }
            return _group;
        }
    }

    public bool HasColor(string name) => _colors.ContainsKey(name);

    /// <summary>The colour property, or transparent black when the material has none of that name.</summary>
    public Vector4 GetColor(string name) => _colors.GetValueOrDefault(name);

    public void SetColor(string name, Vector4 color)
    {
        if (_colors.TryGetValue(name, out var known) && known == color)
            return;
        _colors[name] = color;
        if (name == ColorProperty)
            _color = color;
        Version++;
    }

    public bool HasTexture(string name) => _textures.ContainsKey(name);

    public object? GetTexture(string name) => _textures.GetValueOrDefault(name);

    /// <summary>Sets the texture property, adding it when the material had none of that name.</summary>
    public void SetTexture(string name, object? texture)
    {
        if (_textures.TryGetValue(name, out var known) && Equals(known, texture))
            return;
        _textures[name] = texture;
        Version++;
    }

    /// <summary>Reads a ".material.json" file; anything wrong raises a <see cref="Content.ContentException"/> with its place.</summary>
    public static Material Parse(string file, string text) => MaterialReader.Read(file, text);

    private bool HasAnyTexture()
    {
        foreach (var texture in _textures.Values)
        {
            if (texture is not null)
                return true;
        }
        return false;
    }

    public override string ToString() => $"{Name} ({Kind})";
}
