namespace Bascule.Engine.Rendering;

/// <summary>One mesh to draw this frame: its mesh and material and the renderer it comes from; its world matrix is at the same index in <see cref="RenderList.Matrices"/>.</summary>
public readonly record struct MeshInstance(Mesh Mesh, Material Material, MeshRenderer Renderer);
