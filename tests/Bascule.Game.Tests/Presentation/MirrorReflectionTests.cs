/*
 * Checks the water mirror without drawing anything: a world holds a camera and a water plane
 * carrying a MirrorReflection, and a recording renderer takes the place of the real one. Frame
 * steps the world, builds the draw list and announces the cameras, upon which the mirror sets up
 * its reflection camera and has the renderer draw it. The renderer notes the state during each
 * such pass, since the mirror puts that state back afterwards. Tests then compare the recorded
 * passes with the mirror's texture, its cameras and the world's settings.
 */
using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Rendering;

namespace Bascule.Game.Tests.Presentation;

public sealed class MirrorReflectionTests
{
    /// <summary>
    /// All bits set except the one of the water's layer.
    /// </summary>
    private const int AllButWater = ~(1 << MirrorReflection.WaterLayer);

    private readonly World _world = new();
    private readonly RecordingRenderer _renderer;
    private readonly Camera _main;
    private readonly Material _water = new("water", "water");
    private readonly MeshRenderer _surface;
    private readonly MirrorReflection _mirror;

    /// <summary>A camera 3 above the water and 10 back, looking at the origin; the water in the XZ plane at y 0 on its layer.</summary>
    public MirrorReflectionTests()
    {
        _renderer = new RecordingRenderer(_world);
        _world.Rendering.Renderer = _renderer;
        _main = AddCamera("main", new Vector3(0f, 3f, -10f));
        // Setting null gives the material the reflection property while it has no texture yet; the
        // mirror fills in only materials that have the property.
        _water.SetTexture(Material.ReflectionTextureProperty, null);
        _surface = _world.CreateObject("water").AddComponent<MeshRenderer>();
        _surface.Shape = "plane";
        _surface.Material = _water;
        _surface.Object.Layer = MirrorReflection.WaterLayer;
        _mirror = _surface.Object.AddComponent<MirrorReflection>();
    }

    private Camera AddCamera(string name, Vector3 position)
    {
        var camera = _world.CreateObject(name).AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Transform.LookAt(Vector3.Zero);
        return camera;
    }

    /// <summary>One frame as the window draws it: step, build, and each given camera told before it draws.</summary>
    private void Frame(params Camera[] cameras)
    {
        // The order counts: the draw list must be built from the stepped world, and the recording
        // renderer later reads that same list from the world.
        _world.Step(1f / 60f);
        var list = _world.Rendering.Build();
        foreach (var camera in cameras)
            list.BeforeCamera(camera);
    }

    [Fact]
    public void Before_a_camera_draws_the_water_its_mirror_image_renders_into_the_texture_the_water_then_samples()
    {
        // A count other than zero, so that both the drop to 0 during the pass and the return to 3
        // can be seen.
        _world.Rendering.PixelLightCount = 3;

        Frame(_main);

        var pass = Assert.Single(_renderer.Passes);
        var reflection = pass.Camera;
        var texture = _mirror.ReflectionTexture!;
        Assert.Same(reflection, _mirror.ReflectionCameras[_main]);
        Assert.Equal($"Mirror Refl Camera id{_mirror.InstanceId} for {_main.InstanceId}", reflection.Object.Name);
        // Kept disabled, so it is drawn only when the mirror asks for it.
        Assert.False(reflection.Enabled);
        Assert.NotSame(reflection, _world.Cameras.Main);
        Assert.Equal(($"__MirrorReflection{_mirror.InstanceId}", 256, 256), (texture.Name, texture.Width, texture.Height));
        Assert.Same(texture, pass.Target);
        Assert.Same(texture, _water.GetTexture(Material.ReflectionTextureProperty));
        // While it renders: mirrored winding, no pixel lights, every layer but the water's, from the mirrored position.
        Assert.Equal((true, 0, AllButWater, true), (pass.InvertCulling, pass.PixelLights, pass.CullingMask, pass.Inside));
        // The mirror plane lies at y 0.07, so the camera's height of 3 becomes 2 * 0.07 - 3 =
        // -2.86, while x and z stay.
        Assert.True(Vector3.Distance(new Vector3(0f, -2.86f, -10f), pass.Position) < 1e-4f, $"rendered from {pass.Position}");
        // Afterwards everything is as it was, and the camera is back at the source camera's position.
        Assert.Equal((false, 3, false), (_world.Rendering.InvertCulling, _world.Rendering.PixelLightCount, MirrorReflection.InsideRendering));
        // The mirrored position exists only during the pass, which is why the check above reads it
        // from the record and not from the camera.
        Assert.Equal(_main.Transform.Position, reflection.Transform.Position);
        Assert.Equal((_main.FieldOfView, _main.Aspect, _main.NearClip, _main.FarClip), (reflection.FieldOfView, reflection.Aspect, reflection.NearClip, reflection.FarClip));
    }

    [Fact]
    public void The_reflection_camera_sees_each_point_where_the_source_sees_its_mirror_image_and_cuts_away_what_lies_under_the_water()
    {
        Frame(_main);
        var reflection = _mirror.ReflectionCameras[_main];

        // The mirror plane lies 0.07 above the surface: (1, 2, 3) mirrors to (1, -1.86, 3). The texture spans the
        // source's view, so a point lies in it where its mirror image lies on the screen, unflipped.
        var seen = Fraction(reflection, new Vector3(1f, 2f, 3f));
        var image = Fraction(_main, new Vector3(1f, -1.86f, 3f));
        Assert.True(Vector2.Distance(seen, image) < 1e-4f, $"{seen} vs {image}");
        // The range 0 to 1 runs from the near to the far plane. A point above the water lies
        // inside it; one below gets a negative depth, because the near plane is laid along the
        // mirror plane.
        Assert.InRange(Depth(reflection, new Vector3(1f, 2f, 3f)), 0f, 1f);
        Assert.True(Depth(reflection, new Vector3(1f, -0.5f, 3f)) < 0f, "what lies under the water is clipped");
    }

    /// <summary>Where a camera shows a point, as fractions of its width and height.</summary>
    private static Vector2 Fraction(Camera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        // Dividing by the pixel size makes cameras with targets of different sizes comparable.
        return new Vector2(screen.X / camera.PixelWidth, screen.Y / camera.PixelHeight);
    }

    /// <summary>
    /// Transforms the point to clip space and divides by w, which gives the depth that clipping is
    /// judged by.
    /// </summary>
    private static float Depth(Camera camera, Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), camera.WorldToClipMatrix);
        return clip.Z / clip.W;
    }

    [Fact]
    public void Two_cameras_get_a_reflection_camera_each_drawing_into_one_shared_texture()
    {
        var side = AddCamera("side", new Vector3(8f, 2f, -6f));
        side.IsMain = false;

        Frame(_main, side);
        // The second frame shows that the reflection cameras are reused: four passes, yet still
        // two cameras.
        Frame(_main, side);

        Assert.Equal(2, _mirror.ReflectionCameras.Count);
        Assert.NotSame(_mirror.ReflectionCameras[_main], _mirror.ReflectionCameras[side]);
        Assert.Equal(4, _renderer.Passes.Count);
        Assert.All(_renderer.Passes, pass => Assert.Same(_mirror.ReflectionTexture, pass.Target));
    }

    [Fact]
    public void A_changed_size_replaces_the_texture_on_the_next_draw_and_the_water_receives_the_new_one()
    {
        Frame(_main);
        var old = _mirror.ReflectionTexture!;

        // Changing the field does nothing by itself; the old texture is released when the next
        // draw notices the new size.
        _mirror.m_TextureSize = 128;
        Frame(_main);

        var replaced = _mirror.ReflectionTexture!;
        Assert.NotSame(old, replaced);
        Assert.True(old.IsReleased);
        Assert.Equal((128, 128), (replaced.Width, replaced.Height));
        Assert.Same(replaced, _water.GetTexture(Material.ReflectionTextureProperty));
        Assert.Same(replaced, _renderer.Passes[^1].Target);
    }

    [Fact]
    public void A_material_without_the_reflection_property_is_left_untouched()
    {
        var plain = new Material("plain");
        _surface.Material = plain;

        Frame(_main);

        // The reflection is still rendered; only handing the texture to the material is left out.
        Assert.Single(_renderer.Passes);
        Assert.False(plain.HasTexture(Material.ReflectionTextureProperty));
    }

    [Fact]
    public void With_pixel_lights_left_on_the_pixel_light_count_is_never_changed()
    {
        _mirror.m_DisablePixelLights = false;
        _world.Rendering.PixelLightCount = 3;

        Frame(_main);

        Assert.Equal(3, Assert.Single(_renderer.Passes).PixelLights);
        Assert.Equal(3, _world.Rendering.PixelLightCount);
    }

    /// <summary>
    /// These names select the cases of the switch in the test below. A name without a case of its
    /// own falls to the default, which disables the mirror.
    /// </summary>
    public static TheoryData<string> Idle => new() { "renderer disabled", "no material", "camera skips the water", "water out of view", "mirror disabled" };

    [Theory]
    [MemberData(nameof(Idle))]
    public void Nothing_renders_when_the_surface_is_not_drawn_by_that_camera(string reason)
    {
        switch (reason)
        {
            case "renderer disabled": _surface.Enabled = false; break;
            case "no material": _surface.Material = null; break;
            case "camera skips the water": _main.CullingMask = AllButWater; break;
            // From (0, 3, -10) the camera now looks towards (0, 3, -20), so the water at the
            // origin lies behind it.
            case "water out of view": _main.Transform.LookAt(new Vector3(0f, 3f, -20f)); break;
            default: _mirror.Enabled = false; break;
        }

        Frame(_main);

        Assert.Empty(_renderer.Passes);
        // The texture is made on the first real draw, so an idle mirror holds none.
        Assert.Null(_mirror.ReflectionTexture);
    }

    [Fact]
    public void Disabling_releases_the_texture_and_removes_the_reflection_cameras_at_once()
    {
        var side = AddCamera("side", new Vector3(8f, 2f, -6f));
        side.IsMain = false;
        Frame(_main, side);
        var texture = _mirror.ReflectionTexture!;
        // Copied, because disabling the mirror empties the dictionary.
        var cameras = new List<Camera>(_mirror.ReflectionCameras.Values);

        _mirror.Enabled = false;

        Assert.True(texture.IsReleased);
        Assert.Null(_mirror.ReflectionTexture);
        Assert.Empty(_mirror.ReflectionCameras);
        // The camera objects go in two stages: inactive as soon as the mirror is disabled,
        // destroyed by the next step.
        Assert.All(cameras, camera => Assert.False(camera.Object.ActiveInHierarchy));
        _world.Step(1f / 60f);
        Assert.All(cameras, camera => Assert.True(camera.Object.IsDestroyed));

        // Enabled again, it makes new ones on the next draw.
        _mirror.Enabled = true;
        Frame(_main);
        Assert.NotSame(texture, _mirror.ReflectionTexture);
        Assert.Single(_mirror.ReflectionCameras);
    }

    [Fact]
    public void Only_one_mirror_renders_at_a_time_and_the_reflection_pass_does_not_reflect_again()
    {
        var second = _world.CreateObject("pond").AddComponent<MeshRenderer>();
        var pond = new Material("pond", "water");
        pond.SetTexture(Material.ReflectionTextureProperty, null);
        second.Shape = "plane";
        second.Material = pond;
        // Off the water's layer, so each reflection pass draws it and would reflect it again but for the guard.
        var other = second.Object.AddComponent<MirrorReflection>();

        Frame(_main);

        // Each mirror renders once for the main camera; the passes' own pre-camera calls find the guard set.
        Assert.Equal(2, _renderer.Passes.Count);
        // The order is that of the passes: the water's mirror first, then the pond's.
        Assert.Equal(new[] { _mirror.ReflectionTexture, other.ReflectionTexture }, _renderer.Passes.ConvertAll(pass => pass.Target));
    }

    /// <summary>Records each camera drawn and the state it was drawn in, and tells the subscribers first, as the window does.</summary>
    private sealed class RecordingRenderer(World world) : ICameraRenderer
    {
        public List<Pass> Passes { get; } = new();

        public void Render(Camera camera)
        {
            // Announces the reflection camera as well, so a mirror in its view gets the chance to
            // start a nested pass. A nested pass would be recorded before the outer one and raise
            // the count.
            world.Rendering.List.BeforeCamera(camera);
            var rendering = world.Rendering;
            Passes.Add(new Pass(camera, camera.TargetTexture, rendering.InvertCulling, rendering.PixelLightCount, camera.CullingMask,
                MirrorReflection.InsideRendering, camera.Transform.Position));
        }
    }

    /// <summary>
    /// The camera is a live reference that the mirror changes back after the pass, so the mask and
    /// position are stored as values of their own.
    /// </summary>
    private sealed record Pass(Camera Camera, RenderTarget? Target, bool InvertCulling, int PixelLights, int CullingMask, bool Inside, Vector3 Position);
}
