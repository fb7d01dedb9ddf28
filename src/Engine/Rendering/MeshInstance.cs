using System.Numerics;

namespace Bascule.Engine.Rendering;

/// <summary>One mesh to draw this frame: its mesh and material, its object's local-to-world matrix and the renderer it comes from.</summary>
public readonly record struct MeshInstance(Mesh Mesh, Material Material, Matrix4x4 World, MeshRenderer Renderer);
