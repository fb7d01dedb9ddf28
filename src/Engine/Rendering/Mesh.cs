using System.Numerics;

namespace Bascule.Engine.Rendering;

/// <summary>
/// Triangle geometry on the CPU, immutable once made: positions, normals, optional texture coordinates and
/// RGBA vertex colours, and triangles as index triples whose cross product (b − a) × (c − a) points out of
/// the surface. Built-in shapes come from <see cref="BuiltInMeshes"/>, others from ".mesh.json" files.
/// </summary>
public sealed class Mesh
{
    public const string Extension = ".mesh.json";

    private static int _nextId;
    private readonly Vector3[] _vertices;
    private readonly Vector3[] _normals;
    private readonly Vector2[] _uvs;
    private readonly Vector4[] _colors;
    private readonly int[] _triangles;

    /// <exception cref="ArgumentException">Counts that do not match, or an index outside the vertices.</exception>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] triangles, Vector2[]? uvs = null, Vector4[]? colors = null)
    {
        if (normals.Length != vertices.Length)
            throw new ArgumentException($"{normals.Length} normals for {vertices.Length} vertices", nameof(normals));
        if (uvs is not null && uvs.Length != vertices.Length)
            throw new ArgumentException($"{uvs.Length} uvs for {vertices.Length} vertices", nameof(uvs));
        if (colors is not null && colors.Length != vertices.Length)
            throw new ArgumentException($"{colors.Length} colours for {vertices.Length} vertices", nameof(colors));
        if (triangles.Length % 3 != 0)
            throw new ArgumentException($"{triangles.Length} triangle indices is not a multiple of 3", nameof(triangles));
        foreach (var index in triangles)
        {
            if ((uint)index >= (uint)vertices.Length)
                throw new ArgumentException($"triangle index {index} is outside the {vertices.Length} vertices", nameof(triangles));
        }
        Name = name;
        BoundsMin = vertices.Length == 0 ? Vector3.Zero : new Vector3(float.MaxValue);
        BoundsMax = vertices.Length == 0 ? Vector3.Zero : new Vector3(float.MinValue);
        foreach (var vertex in vertices)
        {
            BoundsMin = Vector3.Min(BoundsMin, vertex);
            BoundsMax = Vector3.Max(BoundsMax, vertex);
        }
        BoundsCentre = (BoundsMin + BoundsMax) * 0.5f;
        BoundsRadius = (BoundsMax - BoundsMin).Length() * 0.5f;
        _vertices = vertices;
        _normals = normals;
        _triangles = triangles;
        _uvs = uvs ?? Array.Empty<Vector2>();
        _colors = colors ?? Array.Empty<Vector4>();
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>One per vertex, or empty.</summary>
    public ReadOnlySpan<Vector2> Uvs => _uvs;

    /// <summary>RGBA in [0, 1], one per vertex, or empty.</summary>
    public ReadOnlySpan<Vector4> Colors => _colors;

    public ReadOnlySpan<int> Triangles => _triangles;

    /// <summary>The lowest corner of the box round the vertices, in the mesh's own space.</summary>
    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>The centre of a sphere round every vertex: that of the box.</summary>
    public Vector3 BoundsCentre { get; }

    public float BoundsRadius { get; }

    /// <summary>Orders meshes in the render list, so instances of one mesh lie together.</summary>
    internal int Id { get; }

    /// <summary>Reads a ".mesh.json" file; anything wrong raises a <see cref="Content.ContentException"/> with its place.</summary>
    public static Mesh Parse(string file, string text) => MeshReader.Read(file, text);

    public override string ToString() => $"{Name} ({_vertices.Length} vertices, {_triangles.Length / 3} triangles)";
}
