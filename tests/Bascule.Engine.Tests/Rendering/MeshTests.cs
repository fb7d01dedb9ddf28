/*
 * Tests mesh data from both sources: the built-in shapes found by name and meshes parsed from
 * JSON. The built-in shapes are checked geometrically, triangle by triangle, rather than against
 * stored vertices, so their tessellation can change freely. The Quad text is the good sample for
 * parsing, and the error cases each damage one part of it by text replacement. Its first normal
 * has length 2 on purpose, to show that parsing normalises.
 */
using System.Numerics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Tests.Audio;
using Xunit;

namespace Bascule.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// The triangles are wound so that Cross(b - a, c - a) points along the normals. For 0, 2, 1
    /// that is (1, 0, 1) × (1, 0, 0) = (0, 1, 0), straight up.
    /// </summary>
    private const string Quad = """
        {
          "vertices": [[0, 0, 0], [1, 0, 0], [1, 0, 1], [0, 0, 1]],
          "normals": [[0, 2, 0], [0, 1, 0], [0, 1, 0], [0, 1, 0]],
          "uvs": [[0, 0], [1, 0], [1, 1], [0, 1]],
          "colors": [[1, 0, 0], [0, 1, 0, 0.5], [0, 0, 1], [1, 1, 1]],
          "triangles": [0, 2, 1, 0, 3, 2]
        }
        """;

    [Theory]
    [InlineData("cube")]
    [InlineData("plane")]
    [InlineData("sphere")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("prism")]
    [InlineData("hull")]
    [InlineData("ball")]
    [InlineData("drum")]
    public void A_built_in_shape_is_shared_fits_a_unit_box_and_faces_outward(string name)
    {
        var mesh = BuiltInMeshes.Find(name)!;

        Assert.Same(mesh, BuiltInMeshes.Find(name));
        Assert.Equal(mesh.Vertices.Length, mesh.Uvs.Length);
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        // The extra 0.0001 leaves room for rounding in the curved shapes.
        foreach (var vertex in vertices)
            Assert.True(Math.Abs(vertex.X) <= 0.5001f && Math.Abs(vertex.Y) <= 0.5001f && Math.Abs(vertex.Z) <= 0.5001f, $"{vertex} is outside");
        var triangles = mesh.Triangles;
        Assert.True(triangles.Length >= 6);
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var (a, b, c) = (triangles[i], triangles[i + 1], triangles[i + 2]);
            // The cross product points to the side the winding faces, and its length is twice the
            // triangle's area, so zero means a degenerate triangle.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            Assert.True(face.LengthSquared() > 0f, $"triangle {i / 3} has no area");
            // The sum needs no normalising, since only the sign of the dot product counts.
            var normal = normals[a] + normals[b] + normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"triangle {i / 3} of the {name} faces inward");
            // The vertex sum is three times the triangle's centre, which points away from the
            // origin on a convex solid built round it. This catches a triangle whose winding and
            // normals are both reversed, which the check above would accept. A plane encloses
            // nothing, so it has no outward side to compare with.
            if (name != "plane")
                Assert.True(Vector3.Dot(face, vertices[a] + vertices[b] + vertices[c]) > 0f, $"triangle {i / 3} of the {name} winds the wrong way");
        }
    }

    [Fact]
    public void The_prism_has_its_ridge_along_z_at_the_top_centre_over_a_full_base()
    {
        var vertices = BuiltInMeshes.Prism.Vertices.ToArray();

        foreach (var vertex in vertices)
        {
            // The loop allows just the ridge line and the base's two long edges but says nothing
            // about z. The four Contains checks below show that both the ridge and the base reach
            // the ends at z = ±0.5.
            if (vertex.Y > 0f)
                Assert.True(vertex is { X: 0f, Y: 0.5f }, $"{vertex} is off the ridge");
            else
                Assert.True(vertex.Y == -0.5f && Math.Abs(vertex.X) == 0.5f, $"{vertex} is off the base's corners");
        }
        Assert.Contains(new Vector3(0f, 0.5f, 0.5f), vertices);
        Assert.Contains(new Vector3(0f, 0.5f, -0.5f), vertices);
        Assert.Contains(new Vector3(0.5f, -0.5f, 0.5f), vertices);
        Assert.Contains(new Vector3(-0.5f, -0.5f, -0.5f), vertices);
    }

    [Fact]
    public void Unknown_shapes_are_none()
    {
        // Lookup is case-sensitive, and an unknown name or null gives null rather than an
        // exception.
        Assert.Null(BuiltInMeshes.Find("Cube"));
        Assert.Null(BuiltInMeshes.Find(null));
    }

    [Fact]
    public void A_mesh_file_gives_its_named_mesh_with_unit_normals_and_opaque_colours_by_default()
    {
        var mesh = Mesh.Parse("meshes/deck.mesh.json", Quad);

        Assert.Equal("deck", mesh.Name);
        Assert.Equal(new[] { 0, 2, 1, 0, 3, 2 }, mesh.Triangles.ToArray());
        Assert.Equal(Vector3.UnitY, mesh.Normals[0]);
        Assert.Equal(new Vector2(1f, 1f), mesh.Uvs[2]);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), mesh.Colors[0]);
        Assert.Equal(new Vector4(0f, 1f, 0f, 0.5f), mesh.Colors[1]);
        // Texture coordinates and colours may be left out, which gives empty spans; normals are
        // required, as the last error case below shows.
        var bare = Mesh.Parse("meshes/bare.mesh.json", """{ "vertices": [[0,0,0],[1,0,0],[0,1,0]], "normals": [[0,0,1],[0,0,1],[0,0,1]], "triangles": [0,1,2] }""");
        Assert.True(bare.Uvs.IsEmpty && bare.Colors.IsEmpty);
    }

    /// <summary>
    /// Rows hold the text to replace, its replacement, the text the error must point at, and part
    /// of the message. Markers run on where a shorter one would be ambiguous: "[0, 0, 0]" is also
    /// the first vertex, so the zero normal is marked with the start of its neighbour. A missing
    /// key has no place of its own, so its error points at the opening brace.
    /// </summary>
    [Theory]
    [InlineData("[0, 2, 1, 0, 3, 2]", "[0, 2, 1, 0, 4, 2]", "4, 2]", "triangle index 4 is not one of the 4 vertices")]
    [InlineData("[0, 2, 1, 0, 3, 2]", "[0, 2, 1, 0, 3]", "[0, 2, 1, 0, 3]", "a whole number of index triples, not 5 indices")]
    [InlineData("[0, 2, 1, 0, 3, 2]", "[0, 2, 1.5, 0, 3, 2]", "1.5", "triangle index 1.5 is not one of")]
    [InlineData("[0, 2, 1, 0, 3, 2]", "[0, 2, -1, 0, 3, 2]", "-1", "a triangle index must be between 0 and")]
    [InlineData("[[0, 2, 0], [0, 1, 0], [0, 1, 0], [0, 1, 0]]", "[[0, 2, 0], [0, 1, 0], [0, 1, 0]]", "[[0, 2, 0]", "\"normals\" has 3 entries for 4 vertices")]
    [InlineData("[0, 2, 0]", "[0, 0, 0]", "[0, 0, 0], [0, 1", "normal 0 is zero")]
    [InlineData("[1, 0, 1]", "[1, 0]", "[1, 0], [0, 0, 1]]", "\"vertices\"[2] needs 3 numbers, not 2")]
    [InlineData("[1, 0, 1]", "[1, \"0\", 1]", "\"0\"", "must be a number, not a string")]
    [InlineData("[[0, 0], [1, 0], [1, 1], [0, 1]]", "[[0, 0], [1, 0], [1, 1]]", "[[0, 0], [1, 0], [1, 1]]", "\"uvs\" has 3 entries")]
    [InlineData("[0, 1, 0, 0.5]", "[0, 1, 0, 0.5, 1]", "[0, 1, 0, 0.5, 1]", "\"colors\"[1] needs 3 to 4 numbers, not 5")]
    [InlineData("\"triangles\"", "\"triangle\"", "\"triangle\"", "unknown key 'triangle' in a mesh")]
    [InlineData("\"normals\": [[0, 2, 0], [0, 1, 0], [0, 1, 0], [0, 1, 0]],", "", "{", "a mesh needs \"normals\"")]
    public void A_bad_mesh_is_refused_at_the_fault(string replace, string with, string marker, string reason) =>
        AssetErrorAssert.FailsAt((file, text) => Mesh.Parse(file, text), "meshes/bad.mesh.json", Quad.Replace(replace, with), marker, reason);
}
