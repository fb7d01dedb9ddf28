/*
 * Checks the list of instances, matrices and batches that the world's rendering builds for
 * drawing. Most tests create renderers with Renderer, run a frame with StepAndBuild, change
 * something, then build again and compare. Two counters carry much of the checking: BatchVersion,
 * which holds still while an object merely moves, and StaticVersion, which rises when what the
 * static renderers show has changed. Tests copy a counter into a local before the next build so
 * that the earlier value stays at hand. xUnit makes a new instance of the class for each test
 * case, so the world and the two shared materials start fresh.
 */
using System.Numerics;
using Bascule.Engine.Rendering;
using Xunit;

namespace Bascule.Engine.Tests.Rendering;

public sealed class RenderListTests
{
    private const float Frame = 1f / 60f;

    private readonly World _world = new();
    private readonly Material _stone = new("stone");
    // Textured, so it differs from the stone in more than colour: never in the stone's batch.
    private readonly Material _wood = new("wood") { MainTexture = "textures/wood" };

    /// <summary>
    /// Creates a named object with a renderer on it. A null material is allowed and leaves the
    /// renderer out of the list until it is given one; the position is local, so it becomes an
    /// offset if the object is later put under a parent.
    /// </summary>
    private MeshRenderer Renderer(string name, string shape, Material? material, Vector3 position = default)
    {
        var created = _world.CreateObject(name);
        created.Transform.LocalPosition = position;
        var renderer = created.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material = material;
        return renderer;
    }

    /// <summary>
    /// Steps first and builds second, the order of a frame in play, so the list reflects changes
    /// made since the last call.
    /// </summary>
    private RenderList StepAndBuild()
    {
        _world.Step(Frame);
        return _world.Rendering.Build();
    }

    /// <summary>
    /// Gives object names in list order, which lets a test assert grouping and order in a single
    /// comparison.
    /// </summary>
    private static string[] Names(RenderList list)
    {
        var names = new List<string>();
        foreach (var instance in list.Instances)
            names.Add(instance.Renderer.Object.Name);
        return names.ToArray();
    }

    [Fact]
    public void Instances_are_grouped_by_mesh_and_by_materials_that_differ_in_colour_alone_in_creation_order()
    {
        Renderer("cube-stone-1", "cube", _stone, new Vector3(1, 0, 0));
        Renderer("sphere-wood", "sphere", _wood);
        Renderer("cube-wood", "cube", _wood);
        Renderer("cube-slate", "cube", new Material("slate") { Color = new Vector4(0.2f, 0.3f, 0.4f, 1f) });
        Renderer("cube-stone-2", "cube", _stone, new Vector3(2, 0, 0));
        // The child's local position survives the change of parent, so its world position becomes
        // (1, 0, 0) + (0, 1, 0) = (1, 1, 0), as checked on matrix 3 below.
        var child = Renderer("child", "cube", _stone, new Vector3(0, 1, 0));
        child.Object.SetParent(_world.Find("/cube-stone-1"));

        var list = StepAndBuild();

        // Mesh outranks creation order: sphere-wood was made second but comes last, after both
        // cube groups. Inside the first group the four cubes keep the order they were created in,
        // slate included.
        Assert.Equal(new[] { "cube-stone-1", "cube-slate", "cube-stone-2", "child", "cube-wood", "sphere-wood" }, Names(list));
        // The starts and counts tile the six instances: 0 to 3, then 4, then 5. The first batch
        // reports the material of its first instance, stone, although slate is drawn in it too.
        Assert.Equal(
            new[] { ("cube", "stone", 0, 4), ("cube", "wood", 4, 1), ("sphere", "wood", 5, 1) },
            list.Batches.ToArray().Select(b => (b.Mesh.Name, b.Material.Name, b.Start, b.Count)));
        Assert.Equal(new Vector3(1, 1, 0), list.Matrices[3].Translation);
        Assert.Same(BuiltInMeshes.Cube, list.Instances[0].Mesh);
        // Instance 1 is the slate cube. It keeps its own material inside the stone batch, so its
        // colour is not lost by sharing.
        Assert.Equal(0.4f, list.Instances[1].Material.Color.Z);
    }

    /// <summary>
    /// The flag says whether the changed material may still share the stone cube's batch. The
    /// see-through case also sets nothing but the colour, yet its alpha of 0.5 takes the renderer
    /// out of the batch.
    /// </summary>
    public static TheoryData<string, Action<Material>, bool> MaterialChanges => new()
    {
        { "another colour", m => m.Color = new Vector4(1f, 0f, 0f, 1f), true },
        { "a texture", m => m.MainTexture = "textures/moss", false },
        { "see-through", m => m.Color = new Vector4(1f, 1f, 1f, 0.5f), false },
        { "another kind of texture", m => m.SetTexture("_ReflectionTex", "water"), false },
    };

    [Theory]
    [MemberData(nameof(MaterialChanges))]
    public void A_material_changed_in_play_shares_the_batch_only_while_it_differs_in_colour_alone(string change, Action<Material> apply, bool shared)
    {
        var paint = new Material("paint");
        Renderer("stone", "cube", _stone);
        var painted = Renderer("painted", "cube", paint);
        Renderer("other kind", "cube", new Material("glow", "unlit"));
        Renderer("water", "cube", new Material("river", "water"));
        // Stone and paint share one batch; the unlit and water materials have one each, which
        // makes three.
        Assert.Equal(3, StepAndBuild().Batches.Length);

        apply(paint);

        var list = StepAndBuild();
        // A change that breaks the sharing gives the painted cube a batch of its own, hence four
        // instead of three.
        Assert.True((shared ? 3 : 4) == list.Batches.Length, change);
        // The painted cube is looked up by its renderer, because its index may shift when it
        // leaves the stone batch.
        var at = Array.FindIndex(list.Instances.ToArray(), i => i.Renderer == painted);
        Assert.Same(paint, list.Instances[at].Material);
    }

    /// <summary>
    /// Moving and scaling must refresh the matrix without touching the batch version, which stands
    /// for the grouping and order of the instances.
    /// </summary>
    [Fact]
    public void A_moved_object_is_drawn_where_it_now_is_without_a_new_sort()
    {
        var mover = Renderer("mover", "cube", _stone);
        var list = StepAndBuild();
        var version = list.BatchVersion;

        mover.Transform.LocalPosition = new Vector3(4, 5, 6);
        mover.Transform.LocalScale = new Vector3(2, 2, 2);
        list = StepAndBuild();

        var world = list.Matrices[0];
        Assert.Equal(new Vector3(4, 5, 6), world.Translation);
        // TransformNormal ignores translation, so the unit X axis comes out as (2, 0, 0) from the
        // scale alone.
        Assert.Equal(new Vector3(2, 0, 0), Vector3.TransformNormal(Vector3.UnitX, world));
        Assert.Equal(version, list.BatchVersion);
    }

    /// <summary>A moving cube under a parent, a lone moving sphere and a static cube, built twice; the sphere is scaled after every change's step.</summary>
    public sealed record MovingScene(World World, MeshRenderer Child, MeshRenderer Lone, MeshRenderer Still);

    /// <summary>
    /// Ways for a world matrix to change: through the object itself, through a parent, through a
    /// new parent, while switched off, and across a switch between static and moving. The last case
    /// does nothing, leaving just the scale that the test sets after the step.
    /// </summary>
    public static TheoryData<string, Action<MovingScene>> Moves => new()
    {
        { "the parent moves", s => s.Child.Object.Parent!.Transform.LocalPosition = new Vector3(0, 7, 0) },
        { "the parent turns", s => s.Child.Object.Parent!.Transform.LocalEulerAngles = new Vector3(0, 90, 0) },
        { "the child goes under the lone cube, which moves", s =>
            {
                s.Child.Object.SetParent(s.Lone.Object);
                s.Lone.Transform.LocalPosition = new Vector3(-3, 0, 0);
            } },
        { "the child moves off and on again", s =>
            {
                // The move happens while the renderer is off, so it must still be noticed once the
                // renderer is back on.
                s.Child.Enabled = false;
                s.Child.Transform.LocalPosition = new Vector3(0, 0, 9);
                s.Child.Enabled = true;
            } },
        { "the static cube starts moving and moves", s =>
            {
                s.Still.Static = false;
                s.Still.Transform.LocalPosition = new Vector3(8, 0, 0);
            } },
        { "the lone cube becomes static, then moves", s =>
            {
                // The renderer is marked static before it moves, so the new position has to reach
                // the list from a renderer that already counts as static.
                s.Lone.Static = true;
                s.Lone.Transform.LocalPosition = new Vector3(0, -4, 0);
            } },
        { "only the lone cube's scale, set after the step", _ => { } },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_renderer_is_drawn_at_its_world_matrix_whatever_moved_it(string change, Action<MovingScene> apply)
    {
        var parent = _world.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        var child = Renderer("child", "cube", _stone, new Vector3(0, 2, 0));
        child.Object.SetParent(parent);
        var lone = Renderer("lone", "sphere", _stone, new Vector3(5, 0, 0));
        var still = Renderer("still", "cube", _wood, new Vector3(0, 0, 3));
        still.Static = true;
        StepAndBuild();
        StepAndBuild();

        apply(new MovingScene(_world, child, lone, still));
        _world.Step(Frame);
        // Set between the step and the build, so the build itself has to pick up the change;
        // StepAndBuild would leave no gap to test this in.
        lone.Transform.LocalScale = new Vector3(2, 2, 2);
        var list = _world.Rendering.Build();

        // Compares with the transform's own matrix instead of fixed numbers, so one check serves
        // all the cases, whatever order the instances are in.
        for (var i = 0; i < list.Instances.Length; i++)
            Assert.True(list.Matrices[i] == list.Instances[i].Renderer.Transform.LocalToWorld, change + ": " + list.Instances[i].Renderer.Object.Name);
        // Without this count, a renderer missing from the list would go unnoticed, as the loop
        // visits just the instances present.
        Assert.Equal(3, list.Instances.Length);
    }

    /// <summary>
    /// Covers the ways out of the list: an inactive object, a disabled renderer, a missing material
    /// and a destroyed object. All but the destroyed one are then restored.
    /// </summary>
    [Fact]
    public void Renderers_leave_the_list_while_off_or_undressed_and_come_back_when_restored()
    {
        var hidden = Renderer("hidden", "cube", _stone);
        var switchedOff = Renderer("off", "cube", _stone);
        var bare = Renderer("bare", "cube", null);
        var unknown = Renderer("unknown", "teapot", _stone);
        var gone = Renderer("gone", "cube", _stone);
        Renderer("kept", "cube", _stone);
        StepAndBuild();

        hidden.Object.SetActive(false);
        switchedOff.Enabled = false;
        gone.Object.Destroy();
        var list = StepAndBuild();
        // A shape of no known name is drawn as the cube (and logged), so it stays.
        Assert.Equal(new[] { "unknown", "kept" }, Names(list));
        var version = list.BatchVersion;

        hidden.Object.SetActive(true);
        switchedOff.Enabled = true;
        bare.Material = _wood;
        unknown.Mesh = BuiltInMeshes.Cone;
        list = StepAndBuild();

        // The restored renderers regain their places by creation order, ahead of "kept", which
        // never left. The wood cube follows as a second cube batch, and the cone, being another
        // mesh, comes last.
        Assert.Equal(new[] { "hidden", "off", "kept", "bare", "unknown" }, Names(list));
        Assert.True(list.BatchVersion > version);
    }

    [Fact]
    public void The_list_carries_the_light_the_enabled_cameras_and_tells_subscribers_before_each_camera()
    {
        var sun = _world.CreateObject("sun");
        // A turn of 90 degrees about X points the light straight down, which the direction check
        // below expects within a small rounding tolerance.
        sun.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Intensity = 0.8f;
        var main = _world.CreateObject("main").AddComponent<Camera>();
        var spare = _world.CreateObject("spare").AddComponent<Camera>();
        spare.Enabled = false;
        var mirror = new PreCameraProbe();
        _world.Rendering.Subscribe(mirror);

        var list = StepAndBuild();
        // The test makes the call that precedes drawing a camera; the build alone does not stand
        // in for it here.
        list.BeforeCamera(main);

        Assert.Equal(new[] { main }, list.Cameras.ToArray());
        Assert.Equal(new[] { main }, mirror.Cameras);
        var lit = list.Light!.Value;
        Assert.Equal(0.8f, lit.Intensity);
        Assert.True(Vector3.Distance(-Vector3.UnitY, lit.Direction) < 1e-5f, $"light points {lit.Direction}");

        sun.SetActive(false);
        _world.Rendering.Unsubscribe(mirror);
        list = StepAndBuild();
        list.BeforeCamera(main);
        Assert.Null(list.Light);
        // The count is still one, from the first call, so the second BeforeCamera did not reach
        // the unsubscribed probe.
        Assert.Single(mirror.Cameras);
    }

    /// <summary>
    /// Guards the per-frame path against garbage: once warmed up, 100 frames with one mover each
    /// must allocate exactly zero bytes on this thread.
    /// </summary>
    [Fact]
    public void Steady_frames_rebuild_the_list_without_allocating_even_while_objects_move()
    {
        var movers = new List<MeshRenderer>();
        // Two shapes picked by i % 3 and two materials by i % 2 give all four pairings, which is
        // why four batches are expected at the end.
        for (var i = 0; i < 300; i++)
            movers.Add(Renderer("r" + i, i % 3 == 0 ? "sphere" : "cube", i % 2 == 0 ? _stone : _wood, new Vector3(i, 0, 0)));
        _world.Rendering.Subscribe(new PreCameraProbe());
        // Warm-up frames let first-time allocations happen before the measurement starts.
        for (var i = 0; i < 3; i++)
            StepAndBuild();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 100; frame++)
        {
            movers[frame].Transform.LocalPosition = new Vector3(frame, 1, 0);
            StepAndBuild();
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The checks that copy spans into arrays come after this reading, since they allocate
        // themselves.
        Assert.Equal(0, allocated);
        var list = _world.Rendering.List;
        Assert.Equal((300, 300, 4), (list.Instances.Length, list.Matrices.Length, list.Batches.Length));
        // Renderer 99 is the last one moved, in frame 99, and batching has placed it away from
        // index 99, so it is searched for.
        var lastMoved = Array.FindIndex(list.Instances.ToArray(), i => i.Renderer == movers[99]);
        Assert.Equal(new Vector3(99, 1, 0), list.Matrices[lastMoved].Translation);
    }

    [Fact]
    public void Static_renderers_lead_their_batch_and_are_counted()
    {
        Renderer("moving-1", "cube", _stone);
        Renderer("still-1", "cube", _stone).Static = true;
        Renderer("moving-2", "cube", _stone);
        Renderer("still-2", "cube", _stone).Static = true;
        Renderer("wood", "cube", _wood);

        var list = StepAndBuild();

        // Static renderers come before moving ones within a batch, and both halves keep creation
        // order.
        Assert.Equal(new[] { "still-1", "still-2", "moving-1", "moving-2", "wood" }, Names(list));
        // The first batch holds four stone cubes, two of them static. A batch's static part is
        // therefore its first StaticCount instances.
        Assert.Equal((4, 2), (list.Batches[0].Count, list.Batches[0].StaticCount));
        Assert.Equal(0, list.Batches[1].StaticCount);
        Assert.Equal(2, list.StaticCount);
    }

    /// <summary>A static renderer and a moving one, each of its own material, for a change to be tried on.</summary>
    [Fact]
    public void A_static_renderer_moved_through_its_parent_or_a_new_parent_is_read_again()
    {
        var street = _world.CreateObject("street");
        var other = _world.CreateObject("other");
        other.Transform.LocalPosition = new Vector3(0, 0, 9);
        var house = Renderer("house", "cube", _stone, new Vector3(1, 0, 0));
        house.Static = true;
        house.Object.SetParent(street);
        var version = StepAndBuild().StaticVersion;

        street.Transform.LocalPosition = new Vector3(0, 5, 0);
        var list = StepAndBuild();
        // The house did not move itself: the street's (0, 5, 0) plus its local (1, 0, 0) gives (1,
        // 5, 0).
        Assert.Equal(new Vector3(1, 5, 0), list.Matrices[0].Translation);
        Assert.True(list.StaticVersion > version);

        version = list.StaticVersion;
        house.Object.SetParent(other);
        list = StepAndBuild();
        // The local offset is kept under the new parent: (0, 0, 9) + (1, 0, 0) = (1, 0, 9).
        Assert.Equal(new Vector3(1, 0, 9), list.Matrices[0].Translation);
        Assert.True(list.StaticVersion > version);
        version = list.StaticVersion;

        // The old parent no longer moves it; the new one does.
        street.Transform.LocalPosition = Vector3.Zero;
        Assert.Equal(version, StepAndBuild().StaticVersion);
        other.Transform.LocalScale = new Vector3(2, 2, 2);
        list = StepAndBuild();
        // The parent's scale doubles the local offset of 1 to 2, while the parent's own position
        // of 9 on Z is not scaled.
        Assert.Equal(new Vector3(2, 0, 9), list.Matrices[0].Translation);
        Assert.True(list.StaticVersion > version);
    }

    public sealed record TwoRenderers(World World, MeshRenderer Still, MeshRenderer Moving)
    {
        /// <summary>
        /// The new material differs from stone in nothing that splits a batch, so the added cube
        /// can join the still cube's batch. That makes the moving case stricter: the batch changes
        /// while its static part does not.
        /// </summary>
        public void Add(bool isStatic)
        {
            var renderer = World.CreateObject("added").AddComponent<MeshRenderer>();
            (renderer.Shape, renderer.Material, renderer.Static) = ("cube", new Material("added"), isStatic);
        }
    }

    /// <summary>
    /// Each of these must raise the static version. They include a colour change, which leaves the
    /// batches as they are but alters what is shown.
    /// </summary>
    public static TheoryData<string, Action<TwoRenderers>> StaticChanges => new()
    {
        { "a static renderer moves", s => s.Still.Transform.LocalPosition = new Vector3(0, 3, 0) },
        { "its material changes colour", s => s.Still.Material!.Color = new Vector4(0.5f, 0.5f, 0.5f, 1f) },
        { "its material gets another texture", s => s.Still.Material!.SetTexture("_MainTex", "textures/moss") },
        { "it changes layer", s => s.Still.Object.Layer = 4 },
        { "it changes material", s => s.Still.Material = new Material("marble") },
        { "it changes shape", s => s.Still.Shape = "sphere" },
        { "it is switched off", s => s.Still.Enabled = false },
        { "it stops being static", s => s.Still.Static = false },
        { "another renderer becomes static", s => s.Moving.Static = true },
        { "a static renderer is added", s => s.Add(isStatic: true) },
    };

    /// <summary>
    /// The counterparts that must leave the static version alone. The last one writes a static
    /// material's colour back unchanged, so a write without a difference must not count.
    /// </summary>
    public static TheoryData<string, Action<TwoRenderers>> MovingChanges => new()
    {
        { "a moving renderer moves", s => s.Moving.Transform.LocalPosition = new Vector3(5, 0, 0) },
        { "its material changes colour", s => s.Moving.Material!.Color = new Vector4(0.5f, 0.5f, 0.5f, 1f) },
        { "it changes shape", s => s.Moving.Shape = "sphere" },
        { "it is switched off", s => s.Moving.Enabled = false },
        { "a moving renderer is added", s => s.Add(isStatic: false) },
        { "a static colour is set to what it was", s => s.Still.Material!.Color = s.Still.Material.Color },
    };

    [Theory]
    [MemberData(nameof(StaticChanges))]
    public void What_the_static_renderers_show_changing_moves_the_static_version_on(string change, Action<TwoRenderers> apply)
    {
        var (scene, before) = StillAndMovingBuilt();
        // An idle frame first shows that the version rests by itself, so the rise below can be put
        // down to the change.
        Assert.Equal(before, StepAndBuild().StaticVersion);

        apply(scene);

        Assert.True(StepAndBuild().StaticVersion > before, change);
        var after = _world.Rendering.List.StaticVersion;
        // The version must settle again after one build, not keep rising on later frames with
        // nothing changed.
        Assert.Equal(after, StepAndBuild().StaticVersion);
    }

    [Theory]
    [MemberData(nameof(MovingChanges))]
    public void What_moves_leaves_the_static_version_alone(string change, Action<TwoRenderers> apply)
    {
        var (scene, before) = StillAndMovingBuilt();

        apply(scene);

        Assert.True(StepAndBuild().StaticVersion == before, change);
    }

    // A static cube and a moving one, built once: the static version they start from.
    private (TwoRenderers Scene, int StaticVersion) StillAndMovingBuilt()
    {
        // Stone and wood put the two cubes in separate batches, so a colour set on one material
        // does not touch the other cube.
        var scene = new TwoRenderers(_world, Renderer("still", "cube", _stone), Renderer("moving", "cube", _wood));
        scene.Still.Static = true;
        return (scene, StepAndBuild().StaticVersion);
    }

    private sealed class PreCameraProbe : IPreCameraRender
    {
        public List<Camera> Cameras { get; } = new();

        /// <summary>
        /// Records the cameras in call order, repeats included, so tests can count calls as well as
        /// compare cameras.
        /// </summary>
        public void OnPreCameraRender(Camera camera) => Cameras.Add(camera);
    }
}
