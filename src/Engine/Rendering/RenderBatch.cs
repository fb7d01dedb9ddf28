namespace Bascule.Engine.Rendering;

/// <summary>
/// A run of <see cref="Count"/> instances from <see cref="Start"/> in the render list that share one mesh and one
/// material, drawable in one instanced call. The first <see cref="StaticCount"/> of them are static renderers.
/// </summary>
public readonly record struct RenderBatch(Mesh Mesh, Material Material, int Start, int Count, int StaticCount = 0);
