using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Bascule.Engine.Rendering.Material;
using RenderBatch = Bascule.Engine.Rendering.RenderBatch;
using GpuMaterial = Raylib_cs.Material;

namespace Bascule.Host;

/// <summary>
/// Draws the render list: first every camera that draws into a texture, then the main camera onto the screen,
/// each told beforehand through <see cref="RenderList.BeforeCamera"/>. A batch (one mesh, materials that differ
/// in colour alone) goes out in one instanced draw, each instance in its own material's colour
/// (<see cref="InstanceColors"/>). Opaque batches go first, smallest first and unblended; water and see-through colours after them, blended. Also serves cameras drawn on request (reflections).
/// What a camera sees of the static renderers is kept as an image (<see cref="StaticViews"/>) while neither the
/// camera nor they change, and laid back instead of drawn: only what moves, water and see-through colours are
/// drawn every frame.
/// </summary>
internal sealed unsafe class SceneRenderer : ICameraRenderer, IDisposable
{
    private const int ScreenCullFace = 1;

    private readonly World _world;
    private readonly Color _screenBackground;
    private readonly Vector4 _screenBackgroundRgba;
    private readonly SceneShaders _shaders = new();
    private readonly StaticViews _statics;
    private readonly bool _screenKeepsNoImage;
    private readonly GpuMeshes _meshes = new();
    private readonly GpuTextures _textures;
    private readonly Dictionary<EngineMaterial, MaterialEntry> _materials = new(ReferenceEqualityComparer.Instance);
    private Matrix4x4[] _visible = new Matrix4x4[64];
    private int[] _order = Array.Empty<int>();
    private float[] _orderSizes = Array.Empty<float>();
    private int _orderCount;
    private int _orderVersion = -1;
    private RenderList? _list;

    /// <param name="screenBackground">The colour the screen is cleared to before the main camera draws.</param>
    public SceneRenderer(World world, string contentDirectory, Color screenBackground)
    {
        _world = world;
        _screenBackground = screenBackground;
        _screenBackgroundRgba = new Vector4(screenBackground.R, screenBackground.G, screenBackground.B, screenBackground.A) / 255f;
        _textures = new GpuTextures(contentDirectory, world.Log);
        _statics = new StaticViews(world.Log);
        _screenKeepsNoImage = GlFramebuffers.Available && GlFramebuffers.BoundIsMultisampled();
    }

    /// <summary>Which of a camera's renderers a drawing takes.</summary>
    private enum Part
    {
        All,
        /// <summary>The opaque static renderers only: what goes into a kept image.</summary>
        Static,
        /// <summary>All but the opaque static renderers: what is drawn over a kept image.</summary>
        Moving,
    }

    /// <summary>While set, what the cameras draw is also kept in it, to be played again without the engine.</summary>
    internal FrameReplay? Recording { get; set; }

    /// <summary>How many kept images of the scenery have been drawn.</summary>
    internal int KeptImagesDrawn => _statics.ImagesDrawn;

    /// <summary>
    /// Draws this frame's list onto the screen, cleared first, unless a kept image of the scenery is copied over
    /// all of it anyway; call between <c>BeginDrawing</c> and <c>EndDrawing</c>.
    /// </summary>
    public void Draw(RenderList list)
    {
        _list = list;
        _textures.FreeReleasedTargets();
        _shaders.SetLight(list.Light);
        foreach (var camera in list.Cameras)
        {
            if (camera.TargetTexture is not null)
                Render(camera);
        }
        if (_world.Cameras.Main is { TargetTexture: null } main)
            Render(main);
        else
            ScreenClear.Clear(_screenBackground);
        _statics.EndFrame();
    }

    /// <summary>Draws through <paramref name="camera"/> into its render texture, or onto the screen when it has none.</summary>
    public void Render(Camera camera)
    {
        if (_list is not { } list)
            return;
        list.BeforeCamera(camera);
        var target = camera.TargetTexture;
        if (target is { IsReleased: true })
            return;
        var height = target?.Height ?? Raylib.GetRenderHeight();
        var kept = KeptView(list, camera, target, height);
        var destination = 0u;
        RenderTexture2D? drawnInto = null;
        if (target is not null)
        {
            var texture = _textures.Target(target);
            drawnInto = texture;
            destination = texture.Id;
            Raylib.BeginTextureMode(texture);
            if (kept is null)
                Clear(camera);
        }
        else if (kept is null)
        {
            ScreenClear.Clear(_screenBackground);
        }
        Recording?.BeginPass(drawnInto, kept, target is null ? _screenBackground : ClearsTo(camera), AxisConversion.Projection(camera.ProjectionMatrix),
            AxisConversion.View(camera.WorldToCameraMatrix), AxisConversion.CullFace(_world.Rendering.InvertCulling));
        if (kept is not null)
        {
            kept.CopyTo(destination);
            DrawScene(list, camera, Part.Moving, height);
        }
        else
        {
            DrawScene(list, camera, Part.All, height);
        }
        if (target is not null)
            Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        foreach (var entry in _materials.Values)
            Raylib.MemFree(entry.Material.Maps);
        _materials.Clear();
        _statics.Dispose();
        _textures.Dispose();
        _meshes.Dispose();
        _shaders.Dispose();
    }

    /// <summary>
    /// The kept image of what <paramref name="camera"/> sees of the static renderers, drawn now if the camera
    /// has settled on a view the image does not hold yet; null when the camera is to draw everything: nothing is
    /// static, the view is still changing, the camera keeps what its texture held (it clears no colour), or it
    /// draws onto a multisampled window, which takes no copies.
    /// </summary>
    private StaticView? KeptView(RenderList list, Camera camera, RenderTarget? target, int height)
    {
        if (list.StaticCount == 0 || !_statics.Available || (target is null && _screenKeepsNoImage)
            || (target is not null && camera.ClearFlags is not (CameraClearFlags.Skybox or CameraClearFlags.SolidColor)))
            return null;
        var width = target?.Width ?? Raylib.GetRenderWidth();
        // A minimised window may have no pixels at all: nothing to keep then, and nothing wrong with the driver.
        if (width < 1 || height < 1)
            return null;
        var key = new StaticViewKey(camera.WorldToCameraMatrix, camera.ProjectionMatrix, camera.CullingRect, camera.CullingMask,
            _world.Rendering.InvertCulling, width, height,
            target is null ? _screenBackgroundRgba : ClearColor(camera),
            list.Light, list.StaticVersion);
        var view = _statics.For(camera);
        if (view.Holds(key))
            return view;
        // The window's depth buffer holds stencil bits too; a render texture's holds depth alone.
        var depthFormat = target is null ? GlFramebuffers.Depth24Stencil8 : GlFramebuffers.DepthComponent24;
        if (!view.SettledOn(key) || !_statics.BeginImage(view, key, depthFormat))
            return null;
        // A replay lays the image back as the frame does; it does not draw it again.
        var recording = Recording;
        Recording = null;
        DrawScene(list, camera, Part.Static, height);
        Recording = recording;
        Raylib.EndTextureMode();
        return view;
    }

    /// <summary>Clears a camera's texture as its clear flags say. The library clears depth only with the colour, so "depth" clears nothing, as "nothing" does.</summary>
    private static void Clear(Camera camera)
    {
        if (ClearsTo(camera) is { } color)
            Raylib.ClearBackground(color);
    }

    private static Color? ClearsTo(Camera camera) =>
        camera.ClearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor ? ToColor(ClearColor(camera)) : null;

    /// <summary>The colour a camera that clears its colour clears to: its skybox's, else its background colour.</summary>
    private static Vector4 ClearColor(Camera camera)
    {
        var sky = camera.ClearFlags == CameraClearFlags.Skybox ? camera.Object.GetComponent<Skybox>() : null;
        return sky is { IsActiveAndEnabled: true, Material: { } material } ? material.Color : camera.BackgroundColor;
    }

    private void DrawScene(RenderList list, Camera camera, Part part, int targetHeight)
    {
        Raylib.BeginMode3D(new Camera3D { Up = Vector3.UnitY, FovY = 60f, Projection = CameraProjection.Perspective });
        // Drawing goes by the engine camera's own matrices, not by the stand-in above.
        Rlgl.SetMatrixProjection(AxisConversion.Projection(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(AxisConversion.View(camera.WorldToCameraMatrix));
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(AxisConversion.CullFace(_world.Rendering.InvertCulling));
        var view = camera.WorldToCameraMatrix;
        _shaders.SetView(Matrix4x4.Invert(view, out var pose) ? pose.Translation : Vector3.Zero, (float)_world.Clock.Time);
        var batches = list.Batches;
        var frustum = new Frustum(camera.WorldToClipMatrix, camera.CullingRect);
        var sizes = new SizeCulling(camera.WorldToClipMatrix, camera.ProjectionMatrix.M22, targetHeight);
        // A kept image holds the opaque pass only: water and see-through colours blend over what moves too.
        var passes = part == Part.Static ? 1 : 2;
        for (var pass = 0; pass < passes; pass++)
        {
            // Opaque surfaces skip blending, which the software renderer pays for on every pixel; water and
            // see-through colours blend over them.
            if (pass == 0)
                Rlgl.DisableColorBlend();
            else
                Rlgl.EnableColorBlend();
            foreach (var index in DrawOrder(list))
            {
                var batch = batches[index];
                var entry = Entry(batch.Material);
                var blended = entry.Kind == SceneShaders.WaterKind || batch.Material.Color.W < 1f;
                if (blended != (pass == 1))
                    continue;
                var (start, count) = part switch
                {
                    Part.Static => (batch.Start, batch.StaticCount),
                    Part.Moving when !blended => (batch.Start + batch.StaticCount, batch.Count - batch.StaticCount),
                    _ => (batch.Start, batch.Count),
                };
                if (count > 0)
                    DrawBatch(list, batch, start, count, entry, camera.CullingMask, frustum, sizes);
            }
        }
        Rlgl.SetCullFace(ScreenCullFace);
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The batches smallest first: small things mostly stand in front of big ones (cars and houses on the ground),
    /// so the depth test turns away the ground's hidden pixels before they are shaded. Sorted again only when the
    /// batches change, which is also when the buffers for drawing them are made ready, so that what comes into
    /// view later costs nothing new.
    /// </summary>
    private ReadOnlySpan<int> DrawOrder(RenderList list)
    {
        var batches = list.Batches;
        if (_orderVersion != list.BatchVersion || _orderCount != batches.Length)
        {
            // The batches change whenever a vehicle comes or goes: the arrays are kept and only grow.
            if (_order.Length < batches.Length)
            {
                _order = new int[batches.Length * 2];
                _orderSizes = new float[batches.Length * 2];
            }
            for (var i = 0; i < batches.Length; i++)
            {
                var first = list.Matrices[batches[i].Start];
                _order[i] = i;
                _orderSizes[i] = batches[i].Mesh.BoundsRadius * LargestScale(first);
                if (_visible.Length < batches[i].Count)
                    Array.Resize(ref _visible, Math.Max(batches[i].Count, _visible.Length * 2));
                Entry(batches[i].Material);
                _meshes.Get(batches[i].Mesh);
            }
            Array.Sort(_orderSizes, _order, 0, batches.Length);
            _orderVersion = list.BatchVersion;
            _orderCount = batches.Length;
        }
        return _order.AsSpan(0, _orderCount);
    }

    /// <summary>
    /// Draws those of the batch's instances from <paramref name="start"/> on the camera's layers whose bounding
    /// spheres reach into <paramref name="frustum"/> and come out large enough to show.
    /// </summary>
    private void DrawBatch(RenderList list, RenderBatch batch, int start, int count, MaterialEntry entry, int cullingMask, in Frustum frustum, in SizeCulling sizes)
    {
        var instances = list.Instances.Slice(start, count);
        var matrices = list.Matrices.Slice(start, count);
        var visible = 0;
        for (var i = 0; i < instances.Length; i++)
        {
            if ((cullingMask & (1 << instances[i].Renderer.Object.Layer)) == 0)
                continue;
            var centre = Vector3.Transform(batch.Mesh.BoundsCentre, matrices[i]);
            var radius = batch.Mesh.BoundsRadius * LargestScale(matrices[i]);
            if (frustum.Intersects(centre, radius) && sizes.Shows(centre, radius))
                _visible[visible++] = InstanceColors.Carrying(AxisConversion.Model(matrices[i]), instances[i].Material.Color);
        }
        if (visible == 0)
            return;
        var mesh = _meshes.Get(batch.Mesh);
        // One instanced draw even of a lone instance: measured on the software renderer, it costs what a plain draw does.
        var material = Dress(batch.Material, entry, out var textured);
        material.Shader = _shaders.Get(entry.Kind, textured);
        fixed (Matrix4x4* transforms = _visible)
            Raylib.DrawMeshInstanced(mesh, material, transforms, visible);
        Recording?.Draw(mesh, material, entry.Kind == SceneShaders.WaterKind || batch.Material.Color.W < 1f, _visible.AsSpan(0, visible));
    }

    /// <summary>How much a local-to-world matrix stretches along its longest axis.</summary>
    private static float LargestScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private MaterialEntry Entry(EngineMaterial material)
    {
        if (!_materials.TryGetValue(material, out var entry))
        {
            var gpu = Raylib.LoadMaterialDefault();
            entry = new MaterialEntry(gpu, gpu.Maps[(int)MaterialMapIndex.Albedo].Texture, SceneShaders.KindIndex(material.Kind));
            _materials.Add(material, entry);
        }
        return entry;
    }

    /// <summary>Brings the batch material's textures up to date (the game may change them at any time); the colours go with the instances.</summary>
    private GpuMaterial Dress(EngineMaterial material, MaterialEntry entry, out bool textured)
    {
        var gpu = entry.Material;
        ref var albedo = ref gpu.Maps[(int)MaterialMapIndex.Albedo];
        var texture = _textures.Find(material.MainTexture);
        textured = texture is not null;
        albedo.Texture = texture ?? entry.White;
        if (entry.Kind == SceneShaders.WaterKind)
        {
            var reflection = _textures.Find(material.GetTexture(EngineMaterial.ReflectionTextureProperty));
            gpu.Maps[(int)MaterialMapIndex.Metalness].Texture = reflection ?? entry.White;
            _shaders.SetReflectivity(reflection is null ? 0f : SceneShaders.WaterReflectivity);
        }
        return gpu;
    }

    internal static Color ToColor(Vector4 rgba) => new(
        Math.Clamp(rgba.X, 0f, 1f), Math.Clamp(rgba.Y, 0f, 1f), Math.Clamp(rgba.Z, 0f, 1f), Math.Clamp(rgba.W, 0f, 1f));

    /// <summary>The library's material made for one engine material, its default white texture, and the shader kind.</summary>
    private sealed record MaterialEntry(GpuMaterial Material, Texture2D White, int Kind);
}
