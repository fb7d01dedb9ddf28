using System.Numerics;

namespace Bascule.Engine.Rendering;

/// <summary>
/// The world's drawable things, kept as they are enabled and disabled: mesh renderers, directional lights,
/// cameras, and subscribers to be told before a camera draws. <see cref="Build"/> refreshes the render list;
/// with nothing added, removed or re-dressed since the last build it only copies matrices and allocates nothing.
/// </summary>
public sealed class RenderRegistry
{
    private static readonly Comparison<MeshRenderer> ByBatch = CompareForBatching;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly RenderBuffer<MeshRenderer> _sorted = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly CameraRegistry _cameras;
    private readonly List<IPreCameraRender> _preCamera = new();
    private bool _unsorted = true;
    private bool _staticLeft;

    /// <summary>Draws through the enabled cameras of <paramref name="cameras"/>.</summary>
    public RenderRegistry(CameraRegistry cameras) => _cameras = cameras;

    /// <summary>The list the last <see cref="Build"/> filled; the same instance every frame.</summary>
    public RenderList List { get; } = new();

    public int RendererCount => _renderers.Count;

    /// <summary>What draws a camera on request: the window host's scene renderer; null when nothing draws (headless).</summary>
    public ICameraRenderer? Renderer { get; set; }

    /// <summary>Culls the faces that would otherwise be drawn, while a mirrored view (whose triangles wind the other way) renders.</summary>
    public bool InvertCulling { get; set; }

    /// <summary>
    /// How many lights may shade per pixel; 0 leaves per-vertex light only. A mirror turns it down while its
    /// cheaper reflection renders. The window host lights per vertex whatever it says.
    /// </summary>
    public int PixelLightCount { get; set; } = 4;

    /// <summary>Draws <paramref name="camera"/> now through <see cref="Renderer"/>; does nothing without one.</summary>
    public void Render(Camera camera) => Renderer?.Render(camera);

    /// <summary>Asks for <see cref="IPreCameraRender.OnPreCameraRender"/> before each camera draws, from the next build on.</summary>
    public void Subscribe(IPreCameraRender subscriber)
    {
        if (!_preCamera.Contains(subscriber))
            _preCamera.Add(subscriber);
    }

    public void Unsubscribe(IPreCameraRender subscriber) => _preCamera.Remove(subscriber);

    /// <summary>Fills <see cref="List"/> for this frame. The window host calls it after each step.</summary>
    public RenderList Build()
    {
        var list = List;
        list.CameraBuffer.Clear();
        var cameras = _cameras.Enabled;
        for (var i = 0; i < cameras.Count; i++)
            list.CameraBuffer.Add(cameras[i]);
        list.PreCameraBuffer.Clear();
        foreach (var subscriber in _preCamera)
            list.PreCameraBuffer.Add(subscriber);
        list.Light = _lights.Count == 0 ? null : LightOf(_lights[0]);

        for (var i = 0; i < _renderers.Count && !_unsorted; i++)
        {
            var renderer = _renderers[i];
            _unsorted = !ReferenceEquals(renderer.SharedMesh, renderer.SortedMesh) || !ReferenceEquals(renderer.Material, renderer.SortedMaterial)
                || renderer.Static != renderer.SortedStatic;
        }
        if (_unsorted)
        {
            Sort();
            return list;
        }
        // Same renderers, same meshes and materials: only the matrices change.
        var matrices = list.MatrixBuffer.Writable;
        var sorted = _sorted.Span;
        var staticChanged = false;
        for (var i = 0; i < matrices.Length; i++)
        {
            var renderer = sorted[i];
            matrices[i] = renderer.Transform.LocalToWorld;
            if (renderer.SortedStatic)
                staticChanged |= Rebuilt(renderer, matrices[i]);
        }
        if (staticChanged)
            list.StaticVersion++;
        return list;
    }

    internal void Add(MeshRenderer renderer)
    {
        renderer.RegistryIndex = _renderers.Count;
        _renderers.Add(renderer);
        _unsorted = true;
    }

    // The last renderer takes the leaver's place: the list's order does not matter, as the build sorts it,
    // and a busy board switches thousands of renderers on and off.
    internal void Remove(MeshRenderer renderer)
    {
        var index = renderer.RegistryIndex;
        if (index < 0)
            return;
        var last = _renderers[^1];
        _renderers[index] = last;
        last.RegistryIndex = index;
        _renderers.RemoveAt(_renderers.Count - 1);
        renderer.RegistryIndex = -1;
        _staticLeft |= WasDrawnStatic(renderer);
        renderer.SortedMesh = null;
        renderer.SortedMaterial = null;
        renderer.SortedStatic = false;
        _unsorted = true;
    }

    internal void Add(DirectionalLight light) => _lights.Add(light);

    internal void Remove(DirectionalLight light) => _lights.Remove(light);

    /// <summary>True when the last build drew the renderer as a static one (and so put it in the kept images).</summary>
    private static bool WasDrawnStatic(MeshRenderer renderer) =>
        renderer.SortedStatic && renderer.SortedMesh is not null && renderer.SortedMaterial is not null;

    private static RenderLight LightOf(DirectionalLight light) => new(light.Direction, light.Color, light.Intensity, light.Ambient);

    /// <summary>
    /// Notes what a static renderer is built with now; true when that differs from the last build (it moved or was
    /// re-dressed), or when it is new.
    /// </summary>
    private static bool Rebuilt(MeshRenderer renderer, in Matrix4x4 matrix)
    {
        var version = renderer.SortedMaterial!.Version;
        var layer = renderer.Object.Layer;
        if (renderer.BuiltMatrix == matrix && renderer.BuiltMaterialVersion == version && renderer.BuiltLayer == layer)
            return false;
        renderer.BuiltMatrix = matrix;
        renderer.BuiltMaterialVersion = version;
        renderer.BuiltLayer = layer;
        return true;
    }

    /// <summary>
    /// Orders the drawable renderers by mesh, then material, then static before the rest, then creation, and
    /// refills the instances and batches.
    /// </summary>
    private void Sort()
    {
        var staticChanged = _staticLeft;
        _staticLeft = false;
        _sorted.Clear();
        foreach (var renderer in _renderers)
        {
            var mesh = renderer.SharedMesh;
            var material = renderer.Material;
            var drawn = mesh is not null && material is not null;
            var wasDrawnStatic = WasDrawnStatic(renderer);
            var drawnStatic = renderer.Static && drawn;
            if (wasDrawnStatic || drawnStatic)
            {
                staticChanged |= wasDrawnStatic != drawnStatic || !ReferenceEquals(mesh, renderer.SortedMesh)
                    || !ReferenceEquals(material, renderer.SortedMaterial);
            }
            renderer.SortedMesh = mesh;
            renderer.SortedMaterial = material;
            renderer.SortedStatic = renderer.Static;
            if (drawn)
                _sorted.Add(renderer);
        }
        _sorted.Writable.Sort(ByBatch);
        var instances = List.InstanceBuffer;
        var matrices = List.MatrixBuffer;
        instances.SetCount(_sorted.Count);
        matrices.SetCount(_sorted.Count);
        var staticCount = 0;
        for (var i = 0; i < _sorted.Count; i++)
        {
            var renderer = _sorted[i];
            instances[i] = new MeshInstance(renderer.SortedMesh!, renderer.SortedMaterial!, renderer);
            matrices[i] = renderer.Transform.LocalToWorld;
            if (renderer.SortedStatic)
            {
                staticCount++;
                staticChanged |= Rebuilt(renderer, matrices[i]);
            }
        }
        List.StaticCount = staticCount;
        if (staticChanged)
            List.StaticVersion++;

        var batches = List.BatchBuffer;
        batches.Clear();
        var sorted = _sorted.Span;
        for (var start = 0; start < sorted.Length;)
        {
            var end = start + 1;
            while (end < sorted.Length && ReferenceEquals(sorted[end].SortedMesh, sorted[start].SortedMesh)
                && ReferenceEquals(sorted[end].SortedMaterial, sorted[start].SortedMaterial))
                end++;
            var statics = 0;
            while (start + statics < end && sorted[start + statics].SortedStatic)
                statics++;
            batches.Add(new RenderBatch(sorted[start].SortedMesh!, sorted[start].SortedMaterial!, start, end - start, statics));
            start = end;
        }
        List.BatchVersion++;
        _unsorted = false;
    }

    private static int CompareForBatching(MeshRenderer a, MeshRenderer b)
    {
        var byMesh = a.SortedMesh!.Id.CompareTo(b.SortedMesh!.Id);
        if (byMesh != 0)
            return byMesh;
        var byMaterial = a.SortedMaterial!.Id.CompareTo(b.SortedMaterial!.Id);
        if (byMaterial != 0)
            return byMaterial;
        return a.SortedStatic != b.SortedStatic ? (a.SortedStatic ? -1 : 1) : a.Order.CompareTo(b.Order);
    }
}
