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
            _unsorted = !ReferenceEquals(renderer.SharedMesh, renderer.SortedMesh) || !ReferenceEquals(renderer.Material, renderer.SortedMaterial);
        }
        if (_unsorted)
        {
            Sort();
            return list;
        }
        // Same renderers, same meshes and materials: only the matrices change.
        var matrices = list.MatrixBuffer.Writable;
        var sorted = _sorted.Span;
        for (var i = 0; i < matrices.Length; i++)
            matrices[i] = sorted[i].Transform.LocalToWorld;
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
        renderer.SortedMesh = null;
        renderer.SortedMaterial = null;
        _unsorted = true;
    }

    internal void Add(DirectionalLight light) => _lights.Add(light);

    internal void Remove(DirectionalLight light) => _lights.Remove(light);

    private static RenderLight LightOf(DirectionalLight light) => new(light.Direction, light.Color, light.Intensity, light.Ambient);

    /// <summary>Orders the drawable renderers by mesh, then material, then creation, and refills the instances and batches.</summary>
    private void Sort()
    {
        _sorted.Clear();
        foreach (var renderer in _renderers)
        {
            renderer.SortedMesh = renderer.SharedMesh;
            renderer.SortedMaterial = renderer.Material;
            if (renderer.SortedMesh is not null && renderer.SortedMaterial is not null)
                _sorted.Add(renderer);
        }
        _sorted.Writable.Sort(ByBatch);
        var instances = List.InstanceBuffer;
        var matrices = List.MatrixBuffer;
        instances.SetCount(_sorted.Count);
        matrices.SetCount(_sorted.Count);
        for (var i = 0; i < _sorted.Count; i++)
        {
            var renderer = _sorted[i];
            instances[i] = new MeshInstance(renderer.SortedMesh!, renderer.SortedMaterial!, renderer);
            matrices[i] = renderer.Transform.LocalToWorld;
        }

        var batches = List.BatchBuffer;
        batches.Clear();
        var sorted = _sorted.Span;
        for (var start = 0; start < sorted.Length;)
        {
            var end = start + 1;
            while (end < sorted.Length && ReferenceEquals(sorted[end].SortedMesh, sorted[start].SortedMesh)
                && ReferenceEquals(sorted[end].SortedMaterial, sorted[start].SortedMaterial))
                end++;
            batches.Add(new RenderBatch(sorted[start].SortedMesh!, sorted[start].SortedMaterial!, start, end - start));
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
        return byMaterial != 0 ? byMaterial : a.Order.CompareTo(b.Order);
    }
}
