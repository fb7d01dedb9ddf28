using System.Numerics;

namespace Bascule.Engine.Rendering;

/// <summary>One mesh to draw this frame: its mesh and material, its object's local-to-world matrix and the renderer it comes from.</summary>
public struct MeshInstance
{
    internal MeshInstance(MeshRenderer renderer)
    {
        Mesh = renderer.SortedMesh!;
        Material = renderer.SortedMaterial!;
        Renderer = renderer;
        World = renderer.Transform.LocalToWorld;
    }

    public Mesh Mesh { get; }

    public Material Material { get; }

    public MeshRenderer Renderer { get; }

    public Matrix4x4 World { readonly get; internal set; }
}
