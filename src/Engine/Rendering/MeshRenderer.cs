using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform: <see cref="Mesh"/> when set, else the built-in
/// shape named by <see cref="Shape"/>. Drawn while active and enabled, with both a mesh and a material.
/// </summary>
public sealed class MeshRenderer : Component
{
    /// <summary>A built-in shape: "cube", "plane", "sphere", "cylinder", "cone", "prism", "hull", "ball" or "drum" (see <see cref="BuiltInMeshes"/>).</summary>
    public string? Shape;

    /// <summary>A mesh of its own, which wins over <see cref="Shape"/>.</summary>
    public Mesh? Mesh;

    public Material? Material;

    /// <summary>
    /// Says the renderer stays where it is and as it is (scenery): a host may draw it once into a kept image of
    /// the view and reuse that image while no static renderer changes. One that changes anyway is seen, and
    /// the image is drawn again.
    /// </summary>
    public bool Static;

    private string? _resolvedShape;
    private Mesh? _shapeMesh;

    /// <summary>
    /// The mesh drawn: <see cref="Mesh"/>, else <see cref="Shape"/>'s, else null. A shape of no known name is
    /// logged once as an error and drawn as the cube.
    /// </summary>
    public Mesh? SharedMesh
    {
        get
        {
            if (Mesh is not null)
                return Mesh;
            if (!ReferenceEquals(Shape, _resolvedShape))
            {
                _resolvedShape = Shape;
                _shapeMesh = BuiltInMeshes.Find(Shape);
                if (_shapeMesh is null && Shape is not null)
                {
                    World.Log.Error($"No mesh shape '{Shape}' (on {Object}); drawing a cube instead");
                    _shapeMesh = BuiltInMeshes.Cube;
                }
            }
            return _shapeMesh;
        }
    }

    /// <summary>The mesh and material the render list last sorted this renderer by; a change calls for a new sort.</summary>
    internal Mesh? SortedMesh { get; set; }

    internal Material? SortedMaterial { get; set; }

    internal bool SortedStatic { get; set; }

    /// <summary>What a static renderer was last built with: a difference means the kept images of it are stale.</summary>
    internal Matrix4x4 BuiltMatrix;

    internal int BuiltMaterialVersion;

    internal int BuiltLayer;

    /// <summary>Where the registry keeps this renderer while it is enabled; -1 otherwise.</summary>
    internal int RegistryIndex { get; set; } = -1;

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
