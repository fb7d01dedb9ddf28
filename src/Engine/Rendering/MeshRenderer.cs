using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform: <see cref="Mesh"/> when set, else the built-in
/// shape named by <see cref="Shape"/>. Drawn while active and enabled, with both a mesh and a material.
/// </summary>
public sealed class MeshRenderer : Component
{
    private string? _shape;
    private Mesh? _mesh;
    private Material? _material;
    private bool _static;
    private string? _resolvedShape;
    private Mesh? _shapeMesh;

    /// <summary>A built-in shape: "cube", "plane", "sphere", "cylinder", "cone", "prism", "hull", "ball" or "drum" (see <see cref="BuiltInMeshes"/>).</summary>
    public string? Shape
    {
        get => _shape;
        set { _shape = value; Redressed(); }
    }

    /// <summary>A mesh of its own, which wins over <see cref="Shape"/>.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; Redressed(); }
    }

    public Material? Material
    {
        get => _material;
        set { _material = value; Redressed(); }
    }

    /// <summary>
    /// Says the renderer stays where it is and as it is (scenery): a host may draw it once into a kept image of
    /// the view and reuse that image while no static renderer changes. One that changes anyway is seen, and
    /// the image is drawn again.
    /// </summary>
    public bool Static
    {
        get => _static;
        set
        {
            if (value == _static)
                return;
            _static = value;
            if (RegistryIndex >= 0)
                World.Rendering.Restated(this);
        }
    }

    /// <summary>
    /// The mesh drawn: <see cref="Mesh"/>, else <see cref="Shape"/>'s, else null. A shape of no known name is
    /// logged once as an error and drawn as the cube.
    /// </summary>
    public Mesh? SharedMesh
    {
        get
        {
            if (_mesh is not null)
                return _mesh;
            if (!ReferenceEquals(_shape, _resolvedShape))
            {
                _resolvedShape = _shape;
                _shapeMesh = BuiltInMeshes.Find(_shape);
                if (_shapeMesh is null && _shape is not null)
                {
                    World.Log.Error($"No mesh shape '{_shape}' (on {Object}); drawing a cube instead");
                    _shapeMesh = BuiltInMeshes.Cube;
                }
            }
            return _shapeMesh;
        }
    }

    /// <summary>The mesh and material the render list last sorted this renderer by.</summary>
    internal Mesh? SortedMesh { get; set; }

    internal Material? SortedMaterial { get; set; }

    /// <summary>The batch group of <see cref="SortedMaterial"/> when sorted (<see cref="Material.BatchGroup"/>).</summary>
    internal int SortedGroup { get; set; }

    /// <summary>In the render list's static part (and so in the kept images), its transform watched for moves.</summary>
    internal bool DrawnStatic { get; set; }

    /// <summary>In the render list's moving part, its world matrix kept by the world at <see cref="MatrixSlot"/>.</summary>
    internal bool DrawnMoving { get; set; }

    internal int MatrixSlot { get; set; }

    /// <summary>Where this renderer's instance and matrix lie in the render list.</summary>
    internal int ListIndex { get; set; }

    /// <summary>Where a static renderer lies among the sorted static ones.</summary>
    internal int StaticIndex { get; set; }

    /// <summary>What a static renderer was last built with: a difference means the kept images of it are stale.</summary>
    internal Matrix4x4 BuiltMatrix;

    internal int BuiltLayer;

    /// <summary>Where the registry keeps this renderer, among the static or the moving ones, while it is enabled; -1 otherwise.</summary>
    internal int RegistryIndex { get; set; } = -1;

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);

    private void Redressed()
    {
        if (RegistryIndex >= 0)
            World.Rendering.Redressed(this);
    }
}
