using Raylib_cs;
using EngineMesh = Bascule.Engine.Rendering.Mesh;
using GpuMesh = Raylib_cs.Mesh;

namespace Bascule.Host;

/// <summary>
/// Engine meshes uploaded to the GPU once each, kept by reference: built-in shapes, content meshes and any
/// mesh made at run time (a merged piece of scenery is just another mesh).
/// </summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    private readonly Dictionary<EngineMesh, GpuMesh> _uploaded = new(ReferenceEqualityComparer.Instance);

    public GpuMesh Get(EngineMesh mesh)
    {
        if (!_uploaded.TryGetValue(mesh, out var gpu))
        {
            gpu = Upload(mesh);
            _uploaded.Add(mesh, gpu);
        }
        return gpu;
    }

    public void Dispose()
    {
        foreach (var gpu in _uploaded.Values)
            Raylib.UnloadMesh(gpu);
        _uploaded.Clear();
    }

    /// <summary>
    /// Copies the mesh into the library's arrays and uploads them. Sixteen-bit indices reach 65,536 vertices;
    /// a bigger mesh goes up unindexed, three vertices per triangle. Missing texture coordinates are zero and
    /// missing colours white.
    /// </summary>
    private static GpuMesh Upload(EngineMesh mesh)
    {
        var triangles = mesh.Triangles;
        var indexed = mesh.Vertices.Length <= MaxIndexedVertices;
        var count = indexed ? mesh.Vertices.Length : triangles.Length;
        var gpu = new GpuMesh(count, triangles.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        var positions = gpu.VerticesAs<System.Numerics.Vector3>();
        var normals = gpu.NormalsAs<System.Numerics.Vector3>();
        var uvs = gpu.TexCoordsAs<System.Numerics.Vector2>();
        var colors = gpu.ColorsAs<Color>();
        for (var i = 0; i < count; i++)
        {
            var source = indexed ? i : triangles[i];
            positions[i] = mesh.Vertices[source];
            normals[i] = mesh.Normals[source];
            uvs[i] = mesh.Uvs.IsEmpty ? default : mesh.Uvs[source];
            colors[i] = mesh.Colors.IsEmpty ? Color.White : ToColor(mesh.Colors[source]);
        }
        if (indexed)
        {
            gpu.AllocIndices();
            var indices = gpu.IndicesAs<ushort>();
            for (var i = 0; i < triangles.Length; i++)
                indices[i] = (ushort)triangles[i];
        }
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static Color ToColor(System.Numerics.Vector4 rgba) => new(
        (byte)(Math.Clamp(rgba.X, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(rgba.Y, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(rgba.Z, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(rgba.W, 0f, 1f) * 255f + 0.5f));
}
