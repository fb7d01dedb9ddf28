using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Rendering;

/// <summary>
/// The world's drawable things, kept as they are enabled and disabled: mesh renderers, directional lights,
/// cameras, and subscribers to be told before a camera draws. <see cref="Build"/> refreshes the render list.
/// The static renderers are sorted and read only when one of them comes, goes, is re-dressed or moves (their
/// transforms are watched: <see cref="MovedTransforms"/>); each frame otherwise copies the moving renderers'
/// matrices from the world's kept matrices (<see cref="WorldMatrices"/>, made at the end of the step for what
/// moved), and allocates nothing.
/// </summary>
public sealed class RenderRegistry : IMovedObjectVisitor
{
    private static readonly Comparison<MeshRenderer> ByBatch = CompareForBatching;
    // The enabled renderers, those that say they are static apart from the rest; each list's order does not matter.
    private readonly List<MeshRenderer> _still = new();
    private readonly List<MeshRenderer> _moving = new();
    // The drawn ones of each, sorted for batching.
    private readonly RenderBuffer<MeshRenderer> _statics = new();
    private readonly RenderBuffer<Matrix4x4> _staticMatrices = new();
    private readonly RenderBuffer<MeshRenderer> _movers = new();
    // For each sorted mover, where its matrix is kept and where it goes in the list.
    private readonly RenderBuffer<MatrixCopy> _moverCopies = new();
    // The materials each part draws with.
    private readonly RenderBuffer<MaterialUse> _staticMaterials = new();
    private readonly RenderBuffer<MaterialUse> _moverMaterials = new();
    private readonly HashSet<Material> _seenMaterials = new(ReferenceEqualityComparer.Instance);
    private readonly List<DirectionalLight> _lights = new();
    private readonly CameraRegistry _cameras;
    private readonly List<IPreCameraRender> _preCamera = new();
    private readonly MovedTransforms _staticMoves;
    private readonly WorldMatrices _matrices;
    private bool _staticsUnsorted = true;
    private bool _moversUnsorted = true;
    private bool _staticLeft;
    private bool _mergePending = true;
    // Set while the moved static renderers are read when one of them now differs.
    private bool _movedStaticChanged;

    /// <summary>
    /// Draws through the enabled cameras of <paramref name="cameras"/>; the static renderers' moves come from
    /// <paramref name="staticMoves"/>, the moving ones' matrices from <paramref name="matrices"/>.
    /// </summary>
    internal RenderRegistry(CameraRegistry cameras, MovedTransforms staticMoves, WorldMatrices matrices)
    {
        _cameras = cameras;
        _staticMoves = staticMoves;
        _matrices = matrices;
    }

    /// <summary>The list the last <see cref="Build"/> filled; the same instance every frame.</summary>
    public RenderList List { get; } = new();

    public int RendererCount => _still.Count + _moving.Count;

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

        var staticChanged = MaterialsChanged(_staticMaterials, ref _staticsUnsorted);
        MaterialsChanged(_moverMaterials, ref _moversUnsorted);
        if (_staticsUnsorted)
        {
            _staticMoves.Forget();
            staticChanged |= SortStatics();
        }
        else
            staticChanged |= ReadMovedStatics();
        if (_moversUnsorted)
            SortMovers();
        // Whatever moved since the step (nothing, as a rule) is made first.
        _matrices.Refresh();
        if (_mergePending)
            Merge();
        else
        {
            // Same renderers, same meshes and groups: only the moving renderers' matrices change.
            var matrices = list.MatrixBuffer.Writable;
            var kept = _matrices.Matrices;
            foreach (var copy in _moverCopies.Span)
                matrices[copy.ListIndex] = kept[copy.Slot];
        }
        if (staticChanged)
            list.StaticVersion++;
        return list;
    }

    internal void Add(MeshRenderer renderer)
    {
        var owner = renderer.Static ? _still : _moving;
        renderer.RegistryIndex = owner.Count;
        owner.Add(renderer);
        Unsort(renderer.Static);
    }

    internal void Remove(MeshRenderer renderer)
    {
        if (renderer.RegistryIndex < 0)
            return;
        TakeOut(renderer, renderer.Static ? _still : _moving);
        renderer.RegistryIndex = -1;
        Unsort(renderer.DrawnStatic);
        _staticLeft |= renderer.DrawnStatic;
        Unwatch(renderer);
        Untrack(renderer);
        renderer.SortedMesh = null;
        renderer.SortedMaterial = null;
    }

    /// <summary>A registered renderer's mesh, shape or material was set.</summary>
    internal void Redressed(MeshRenderer renderer) => Unsort(renderer.Static || renderer.DrawnStatic);

    /// <summary>A registered renderer's <see cref="MeshRenderer.Static"/> was just set to what it now says.</summary>
    internal void Restated(MeshRenderer renderer)
    {
        TakeOut(renderer, renderer.Static ? _moving : _still);
        var owner = renderer.Static ? _still : _moving;
        renderer.RegistryIndex = owner.Count;
        owner.Add(renderer);
        _staticsUnsorted = true;
        _moversUnsorted = true;
    }

    internal void Add(DirectionalLight light) => _lights.Add(light);

    internal void Remove(DirectionalLight light) => _lights.Remove(light);

    // The last renderer takes the leaver's place: a busy board switches thousands of renderers on and off.
    private static void TakeOut(MeshRenderer renderer, List<MeshRenderer> from)
    {
        var index = renderer.RegistryIndex;
        var last = from[^1];
        from[index] = last;
        last.RegistryIndex = index;
        from.RemoveAt(from.Count - 1);
    }

    private void Unsort(bool statics)
    {
        if (statics)
            _staticsUnsorted = true;
        else
            _moversUnsorted = true;
    }

    private static void Unwatch(MeshRenderer renderer)
    {
        if (!renderer.DrawnStatic)
            return;
        renderer.DrawnStatic = false;
        renderer.Transform.Watch(MovedTransforms.StaticRenderers, -1);
    }

    private void Untrack(MeshRenderer renderer)
    {
        if (!renderer.DrawnMoving)
            return;
        renderer.DrawnMoving = false;
        _matrices.Untrack(renderer.Transform);
    }

    private static RenderLight LightOf(DirectionalLight light) => new(light.Direction, light.Color, light.Intensity, light.Ambient);

    /// <summary>
    /// Notes a new version of each of a part's materials: true when one changed (a static one makes the kept
    /// images stale); one whose batch group changed calls for a new sort of the part.
    /// </summary>
    private static bool MaterialsChanged(RenderBuffer<MaterialUse> materials, ref bool unsorted)
    {
        var changed = false;
        var uses = materials.Writable;
        for (var i = 0; i < uses.Length; i++)
        {
            ref var use = ref uses[i];
            if (use.Version == use.Material.Version)
                continue;
            use.Version = use.Material.Version;
            changed = true;
            unsorted |= use.Material.BatchGroup != use.Group;
        }
        return changed;
    }

    /// <summary>Reads again the static renderers whose transform (or an ancestor's) moved or whose layer changed; true when one now differs.</summary>
    private bool ReadMovedStatics()
    {
        _movedStaticChanged = false;
        _staticMoves.TakeObjects(this);
        return _movedStaticChanged;
    }

    void IMovedObjectVisitor.Visit(SceneObject moved)
    {
        var components = moved.ComponentList;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is not MeshRenderer { DrawnStatic: true } renderer)
                continue;
            var matrix = renderer.Transform.LocalToWorld;
            if (!Rebuilt(renderer, matrix))
                continue;
            _movedStaticChanged = true;
            _staticMatrices[renderer.StaticIndex] = matrix;
            List.MatrixBuffer[renderer.ListIndex] = matrix;
        }
    }

    /// <summary>
    /// Notes what a static renderer is built with now; true when that differs from the last build (it moved or
    /// changed layer), or when it is new.
    /// </summary>
    private static bool Rebuilt(MeshRenderer renderer, in Matrix4x4 matrix)
    {
        var layer = renderer.Object.Layer;
        if (renderer.BuiltMatrix == matrix && renderer.BuiltLayer == layer)
            return false;
        renderer.BuiltMatrix = matrix;
        renderer.BuiltLayer = layer;
        return true;
    }

    /// <summary>
    /// Sorts the drawable static renderers anew, watching the transforms of those drawn and no longer of the
    /// rest; true when what they show changed (one came, went, or was re-dressed).
    /// </summary>
    private bool SortStatics()
    {
        var changed = _staticLeft;
        _staticLeft = false;
        _statics.Clear();
        // Those that stopped saying they are static were taken into the moving list: they leave the images too.
        foreach (var renderer in _moving)
        {
            changed |= renderer.DrawnStatic;
            Unwatch(renderer);
        }
        foreach (var renderer in _still)
        {
            // Those that now say they are static leave the moving part.
            Untrack(renderer);
            var mesh = renderer.SharedMesh;
            var material = renderer.Material;
            var drawn = mesh is not null && material is not null;
            changed |= renderer.DrawnStatic != drawn || !ReferenceEquals(mesh, renderer.SortedMesh) || !ReferenceEquals(material, renderer.SortedMaterial);
            Dress(renderer, mesh, material);
            if (!drawn)
            {
                Unwatch(renderer);
                continue;
            }
            if (!renderer.DrawnStatic)
            {
                renderer.DrawnStatic = true;
                renderer.Transform.Watch(MovedTransforms.StaticRenderers, 1);
            }
            _statics.Add(renderer);
        }
        _statics.Writable.Sort(ByBatch);
        _staticMatrices.SetCount(_statics.Count);
        for (var i = 0; i < _statics.Count; i++)
        {
            var renderer = _statics[i];
            renderer.StaticIndex = i;
            _staticMatrices[i] = renderer.Transform.LocalToWorld;
            changed |= Rebuilt(renderer, _staticMatrices[i]);
        }
        NoteMaterials(_statics.Span, _staticMaterials);
        _staticsUnsorted = false;
        _mergePending = true;
        return changed;
    }

    private void SortMovers()
    {
        _movers.Clear();
        foreach (var renderer in _moving)
        {
            var mesh = renderer.SharedMesh;
            var material = renderer.Material;
            Dress(renderer, mesh, material);
            if (mesh is null || material is null)
            {
                Untrack(renderer);
                continue;
            }
            if (!renderer.DrawnMoving)
            {
                renderer.DrawnMoving = true;
                renderer.MatrixSlot = _matrices.Track(renderer.Transform);
            }
            _movers.Add(renderer);
        }
        _movers.Writable.Sort(ByBatch);
        NoteMaterials(_movers.Span, _moverMaterials);
        _moversUnsorted = false;
        _mergePending = true;
    }

    private static void Dress(MeshRenderer renderer, Mesh? mesh, Material? material)
    {
        renderer.SortedMesh = mesh;
        renderer.SortedMaterial = material;
        renderer.SortedGroup = material?.BatchGroup ?? 0;
    }

    /// <summary>
    /// Lays the sorted static and moving renderers together into the list's instances, a batch for each mesh and
    /// group with its static renderers first, and notes the materials drawn.
    /// </summary>
    private void Merge()
    {
        var list = List;
        var statics = _statics.Span;
        var movers = _movers.Span;
        var count = statics.Length + movers.Length;
        var instances = list.InstanceBuffer;
        var matrices = list.MatrixBuffer;
        instances.SetCount(count);
        matrices.SetCount(count);
        var batches = list.BatchBuffer;
        batches.Clear();
        int s = 0, m = 0;
        while (s < statics.Length || m < movers.Length)
        {
            var start = s + m;
            var first = s < statics.Length && (m == movers.Length || CompareBatch(statics[s], movers[m]) <= 0) ? statics[s] : movers[m];
            var staticCount = 0;
            for (; s < statics.Length && CompareBatch(statics[s], first) == 0; s++, staticCount++)
                Place(statics[s], s + m, _staticMatrices[s]);
            for (; m < movers.Length && CompareBatch(movers[m], first) == 0; m++)
                Place(movers[m], s + m, movers[m].Transform.LocalToWorld);
            batches.Add(new RenderBatch(first.SortedMesh!, first.SortedMaterial!, start, s + m - start, staticCount));
        }
        list.StaticCount = statics.Length;
        _moverCopies.SetCount(movers.Length);
        for (var i = 0; i < movers.Length; i++)
            _moverCopies[i] = new MatrixCopy(movers[i].MatrixSlot, movers[i].ListIndex);
        list.BatchVersion++;
        _mergePending = false;
    }

    private void Place(MeshRenderer renderer, int index, in Matrix4x4 matrix)
    {
        renderer.ListIndex = index;
        List.InstanceBuffer[index] = new MeshInstance(renderer.SortedMesh!, renderer.SortedMaterial!, renderer);
        List.MatrixBuffer[index] = matrix;
    }

    private void NoteMaterials(ReadOnlySpan<MeshRenderer> renderers, RenderBuffer<MaterialUse> uses)
    {
        uses.Clear();
        _seenMaterials.Clear();
        foreach (var renderer in renderers)
        {
            var material = renderer.SortedMaterial!;
            if (_seenMaterials.Add(material))
                uses.Add(new MaterialUse(material, material.Version, material.BatchGroup));
        }
    }

    /// <summary>Orders by mesh, then batch group: the key of a batch.</summary>
    private static int CompareBatch(MeshRenderer a, MeshRenderer b)
    {
        var byMesh = a.SortedMesh!.Id.CompareTo(b.SortedMesh!.Id);
        return byMesh != 0 ? byMesh : a.SortedGroup.CompareTo(b.SortedGroup);
    }

    private static int CompareForBatching(MeshRenderer a, MeshRenderer b)
    {
        var byBatch = CompareBatch(a, b);
        return byBatch != 0 ? byBatch : a.Order.CompareTo(b.Order);
    }

    /// <summary>A moving renderer's kept matrix and its place in the list.</summary>
    private readonly record struct MatrixCopy(int Slot, int ListIndex);

    /// <summary>A material in the list, with the version and batch group it was sorted with.</summary>
    private record struct MaterialUse(Material Material, int Version, int Group);
}
