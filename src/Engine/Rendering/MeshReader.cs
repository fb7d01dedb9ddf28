/*
 * Builds a Mesh from its JSON text on behalf of Mesh.Parse. Vertices are read first because their
 * count is what normals, uvs and colours must match and what triangle indices must stay below.
 * Vectors of every width are read as Vector4 and narrowed only when the Mesh is made. The Mesh
 * constructor tests counts and indices too, but checking here ties the error to a node of the
 * file.
 */
using System.Numerics;
using Bascule.Engine.Content;

namespace Bascule.Engine.Rendering;

/// <summary>Reads a ".mesh.json" file: "vertices", "normals", optional "uvs" and "colors", "triangles".</summary>
internal static class MeshReader
{
    public static Mesh Read(string file, string text)
    {
        var reader = new AssetReader(file, text);
        var root = reader.Root;
        reader.CheckKeys(root, "a mesh", "vertices", "normals", "uvs", "colors", "triangles");
        var verticesNode = reader.Require(root, "vertices", "a mesh");
        var vertices = Vectors(reader, verticesNode, "\"vertices\"", 3, 3);
        // The Mesh constructor accepts zero vertices, so a file without geometry is refused only
        // here.
        if (vertices.Length == 0)
            throw reader.Error(verticesNode, "\"vertices\" is empty");
        var normalsNode = reader.Require(root, "normals", "a mesh");
        var normals = Matching(reader, normalsNode, "\"normals\"", 3, 3, vertices.Length);
        // Normals are scaled to unit length below, and a zero one would turn into NaN. The limit
        // is on the squared length, so anything shorter than 0.000001 counts as zero.
        for (var i = 0; i < normals.Length; i++)
        {
            if (new Vector3(normals[i].X, normals[i].Y, normals[i].Z).LengthSquared() < 1e-12f)
                throw reader.Error(normalsNode.Items[i], $"normal {i} is zero");
        }
        var uvs = AssetReader.Find(root, "uvs") is { } uvsNode ? Matching(reader, uvsNode, "\"uvs\"", 2, 2, vertices.Length) : null;
        var colors = AssetReader.Find(root, "colors") is { } colorsNode ? Matching(reader, colorsNode, "\"colors\"", 3, 4, vertices.Length) : null;
        var triangles = Triangles(reader, reader.Require(root, "triangles", "a mesh"), vertices.Length);
        // Mesh keeps the arrays it is given, so each one passed is newly made for it. Normals may
        // have any other length in the file, as they are normalised here; colours are already
        // Vector4 and pass unchanged.
        return new Mesh(
            reader.AssetName(Mesh.Extension),
            Array.ConvertAll(vertices, v => new Vector3(v.X, v.Y, v.Z)),
            Array.ConvertAll(normals, n => Vector3.Normalize(new Vector3(n.X, n.Y, n.Z))),
            triangles,
            uvs is null ? null : Array.ConvertAll(uvs, v => new Vector2(v.X, v.Y)),
            colors);
    }

    /// <summary>An array of one vector per vertex; a colour of 3 numbers gets alpha 1.</summary>
    private static Vector4[] Matching(AssetReader reader, ContentNode node, string label, int min, int max, int vertexCount)
    {
        var vectors = Vectors(reader, node, label, min, max);
        return vectors.Length == vertexCount ? vectors : throw reader.Error(node, $"{label} has {vectors.Length} entries for {vertexCount} vertices");
    }

    /// <summary>
    /// The min and max bound how many numbers each entry holds, not their values. The index goes
    /// into the label so that an error can name the entry.
    /// </summary>
    private static Vector4[] Vectors(AssetReader reader, ContentNode node, string label, int min, int max)
    {
        var items = reader.Items(node, label);
        var vectors = new Vector4[items.Count];
        for (var i = 0; i < items.Count; i++)
            vectors[i] = reader.Vector(items[i], $"{label}[{i}]", min, max);
        return vectors;
    }

    private static int[] Triangles(AssetReader reader, ContentNode node, int vertexCount)
    {
        var items = reader.Items(node, "\"triangles\"");
        // Zero is a multiple of 3, so an empty list needs its own test.
        if (items.Count == 0 || items.Count % 3 != 0)
            throw reader.Error(node, $"\"triangles\" needs a whole number of index triples, not {items.Count} indices");
        var triangles = new int[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var index = reader.Number(items[i], "a triangle index", 0, int.MaxValue);
            // Fractions and indices past the end are refused before the cast: with 4 vertices, 3
            // passes while 2.5 and 4 do not.
            if (index != MathF.Floor(index) || index >= vertexCount)
                throw reader.Error(items[i], $"triangle index {items[i].Text} is not one of the {vertexCount} vertices (0 to {vertexCount - 1})");
            triangles[i] = (int)index;
        }
        return triangles;
    }
}
