/*
 * Draws small scenes through the real window host and checks the pixels that come out. Scenes that
 * need a single picture are built in a callback to Screenshot.Take, and the shot is then sampled
 * where the camera projects a world point. Tests that depend on what happens from frame to frame
 * open a WindowHost themselves, step it with Frame or Capture, and close it in a finally block. In
 * those, the number of frames drawn is part of the test, because kept scenery and warmed-up
 * buffers depend on it.
 */
using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.Engine.Rendering;
using Bascule.TestSupport;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Bascule.Engine.Rendering.Material;

namespace Bascule.Host.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. Raylib has a single window per
/// process, so tests that open one must not overlap.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneDrawingTests
{
    /// <summary>
    /// Red and Blue have one channel far above the others (0.9 against 0.2 at most), so
    /// AssertMostly can still tell them apart when lighting darkens them.
    /// </summary>
    private static readonly Vector4 Red = new(0.9f, 0.1f, 0.1f, 1f);
    private static readonly Vector4 Blue = new(0.1f, 0.2f, 0.9f, 1f);

    [Fact]
    public void Objects_appear_in_their_colours_where_the_camera_projects_them_with_plus_x_on_the_right()
    {
        var shot = Screenshot.Take("axes", world =>
        {
            AddCamera(world, new Vector3(0f, 2f, -10f), Vector3.Zero);
            AddLight(world);
            Add(world, "cube", new Material("red") { Color = Red }, new Vector3(3f, 0f, 0f));
            Add(world, "cube", new Material("blue") { Color = Blue }, new Vector3(-3f, 0f, 0f));
            Add(world, "sphere", new Material("white", "unlit") { Color = new Vector4(0.2f, 0.8f, 0.4f, 1f) }, new Vector3(0f, 3f, 0f));
        });

        var camera = shot.World.Cameras.Main!;
        // The camera looks along +Z from z -10, so a mirrored view would put x 3 in the left half.
        // This pins the projection itself; the colour checks below pin that the drawing agrees
        // with it.
        Assert.True(camera.WorldToScreenPoint(new Vector3(3f, 0f, 0f)).X > Screenshot.Width / 2f);
        AssertMostly(shot.AtWorld(new Vector3(3f, 0f, 0f)), red: true);
        AssertMostly(shot.AtWorld(new Vector3(-3f, 0f, 0f)), red: false);
        // Unlit: the colour exactly as set, whatever the light.
        var unlit = shot.AtWorld(new Vector3(0f, 3f, 0f));
        // The set colour 0.2, 0.8, 0.4 times 255 gives 51, 204, 102; each range allows two steps
        // either way.
        Assert.InRange(unlit.R, 49, 53);
        Assert.InRange(unlit.G, 202, 206);
        Assert.InRange(unlit.B, 100, 104);
        // Between the objects: the background.
        Assert.Equal(new Color(38, 70, 83, 255), shot.AtWorld(new Vector3(0f, -1.5f, 0f)));
    }

    [Fact]
    public void Lit_faces_turned_to_the_light_are_brighter_and_back_faces_are_culled()
    {
        var shot = Screenshot.Take("lit", world =>
        {
            AddCamera(world, new Vector3(0f, 6f, -6f), Vector3.Zero);
            var sun = world.CreateObject("Sun").AddComponent<DirectionalLight>();
            // The light points straight down, so the floor faces it squarely and its white should
            // come out almost full.
            sun.Transform.LookAt(new Vector3(0f, -1f, 0f));
            // A plane facing up, seen from above; another facing down, seen from above too, must not show.
            Add(world, "plane", new Material("floor") { Color = Vector4.One }, new Vector3(-1.5f, 0f, 0f), new Vector3(2f, 1f, 2f));
            var under = Add(world, "plane", new Material("underside") { Color = Vector4.One }, new Vector3(1.5f, 0f, 0f), new Vector3(2f, 1f, 2f));
            // Half a turn about Z points the plane's face down and leaves its centre in place, so
            // the camera above meets only its back.
            under.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        });

        var lit = shot.AtWorld(new Vector3(-1.5f, 0f, 0f));
        Assert.True(lit.R > 240 && lit.G > 240 && lit.B > 240, $"the lit floor is {lit}");
        // The exact background colour at the plane's centre shows that nothing was drawn there; a
        // plane drawn from behind, even a dark one, would change it.
        Assert.Equal(new Color(38, 70, 83, 255), shot.AtWorld(new Vector3(1.5f, 0f, 0f)));
    }

    [Fact]
    public void Water_shows_the_mirrored_pass_rendered_into_its_reflection_texture()
    {
        // Both are assigned inside the callback but declared out here, because the checks after
        // the shot compare them.
        Material? water = null;
        MirrorReflection? mirror = null;
        var shot = Screenshot.Take("mirror", world =>
        {
            AddCamera(world, new Vector3(0f, 4f, -9f), new Vector3(0f, 0f, 2f));
            AddLight(world);
            water = new Material("water", "water") { Color = new Vector4(0.1f, 0.3f, 0.6f, 1f) };
            // The slot starts empty, so a texture found in it after the shot was put there while
            // the scene ran.
            water.SetTexture(Material.ReflectionTextureProperty, null);
            var surface = Add(world, "plane", water, Vector3.Zero, new Vector3(30f, 1f, 30f));
            surface.Object.Layer = MirrorReflection.WaterLayer;
            mirror = surface.Object.AddComponent<MirrorReflection>();
            // A red cube, and an unlit red tile facing down: the camera above sees the tile only in the mirror, where
            // it shows only if the mirrored pass culls the other faces.
            Add(world, "cube", new Material("cube") { Color = Red }, new Vector3(-3f, 1f, 4f));
            var tile = Add(world, "plane", new Material("tile", "unlit") { Color = Red }, new Vector3(2f, 1.5f, 4f), new Vector3(2f, 1f, 2f));
            tile.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        });

        Assert.Same(mirror!.ReflectionTexture, water!.GetTexture(Material.ReflectionTextureProperty));
        AssertMostly(shot.AtWorld(new Vector3(-3f, 1f, 4f)), red: true);
        // The tile lies on this line of sight but shows the camera its back, so the blue water
        // behind it must be seen.
        AssertMostly(shot.AtWorld(new Vector3(2f, 1.5f, 4f)), red: false);
        // Where the camera sees the mirror images, the water turns red; elsewhere it mirrors the sky, not itself.
        var plain = shot.AtWorld(new Vector3(6f, -1.5f, 4f));
        // No object has its mirror image on this line of sight, which makes it the reference for
        // the water's own colour in the loop below.
        AssertMostly(plain, red: false);
        // The water lies at y 0, so a mirror image has the same x and z and the opposite height:
        // the cube at (-3, 1, 4) appears at (-3, -1, 4), the tile at y 1.5 appears at y -1.5.
        foreach (var image in new[] { new Vector3(-3f, -1f, 4f), new Vector3(2f, -1.5f, 4f) })
        {
            var reflected = shot.AtWorld(image);
            Assert.True(reflected.R > plain.R + 30 && reflected.B < plain.B, $"the mirror image at {image} is {reflected}, the water {plain}");
        }
    }

    [Fact]
    public void A_see_through_colour_blends_over_what_lies_behind_it_and_an_opaque_one_covers_it()
    {
        var shot = Screenshot.Take("blend", world =>
        {
            AddCamera(world, new Vector3(0f, 0f, -10f), Vector3.Zero);
            Add(world, "cube", new Material("back", "unlit") { Color = Blue }, new Vector3(0f, 0f, 2f), new Vector3(10f, 4f, 1f));
            Add(world, "cube", new Material("glass", "unlit") { Color = new Vector4(1f, 1f, 1f, 0.5f) }, new Vector3(-2f, 0f, 0f));
            Add(world, "cube", new Material("paint", "unlit") { Color = new Vector4(1f, 1f, 1f, 1f) }, new Vector3(2f, 0f, 0f));
        });

        // The cubes are one unit deep, so z -0.5 is the front face. Half white over Blue gives red
        // of about (255 + 26) / 2 = 140 and blue of about (255 + 230) / 2 = 242, inside the bounds
        // below. An opaque cube would give red 255, a missing one 26.
        var glass = shot.AtWorld(new Vector3(-2f, 0f, -0.5f));
        Assert.True(glass.R is > 100 and < 180 && glass.B > 200, $"the see-through cube shows {glass}");
        Assert.Equal(new Color(255, 255, 255, 255), shot.AtWorld(new Vector3(2f, 0f, -0.5f)));
    }

    [Fact]
    public void A_camera_draws_only_the_layers_of_its_culling_mask()
    {
        var shot = Screenshot.Take("culling", world =>
        {
            var camera = AddCamera(world, new Vector3(0f, 0f, -10f), Vector3.Zero);
            // Every bit is set but bit 4, so the camera leaves out layer 4 alone. The two cubes
            // differ only in name, side and layer.
            camera.CullingMask = ~(1 << 4);
            AddLight(world);
            Add(world, "cube", new Material("shown") { Color = Red }, new Vector3(2f, 0f, 0f));
            var hidden = Add(world, "cube", new Material("hidden") { Color = Red }, new Vector3(-2f, 0f, 0f));
            hidden.Object.Layer = 4;
        });

        AssertMostly(shot.AtWorld(new Vector3(2f, 0f, 0f)), red: true);
        Assert.Equal(new Color(38, 70, 83, 255), shot.AtWorld(new Vector3(-2f, 0f, 0f)));
    }

    [Fact]
    public void Drawing_allocates_nothing_while_renderers_come_and_go()
    {
        // The world and host are made by hand here, because the measurement has to start between
        // two frames of the same open window.
        var world = new World(new Log());
        AddCamera(world, new Vector3(0f, 2f, -10f), Vector3.Zero);
        AddLight(world);
        Add(world, "cube", new Material("red") { Color = Red }, new Vector3(3f, 0f, 0f));
        var coming = Add(world, "sphere", new Material("blue") { Color = Blue }, new Vector3(-3f, 0f, 0f));
        var host = new WindowHost(world) { Width = Screenshot.Width, Height = Screenshot.Height, VSync = false };
        host.Open();
        try
        {
            // Each switch changes the batches, as vehicles coming and going do in play.
            for (var i = 0; i < 5; i++)
            {
                // Five switches take the renderer through both states, so buffers and other
                // one-time allocations are made before the count starts.
                coming.Enabled = !coming.Enabled;
                host.Frame();
            }
            // This counter covers managed memory allocated by this thread only, so native memory
            // and other threads do not show in the result. Anything added to the loop below that
            // allocates would fail the test.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 20; i++)
            {
                coming.Enabled = !coming.Enabled;
                host.Frame();
            }
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            // Closing in the finally block frees the window even when a check throws, so the next
            // test can open its own.
            host.Close();
        }
    }

    [Fact]
    public void The_vehicle_tables_paints_drawn_in_one_batch_each_show_its_own_colour()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var paints = new List<Material>();
        foreach (var line in File.ReadLines(Path.Combine(content, "Offline", "traffic.csv")))
        {
            // The paint is the last cell of a row. Rows that only add a further colour to the
            // vehicle above count too, while a heading or an empty cell lacks the prefix and is
            // skipped.
            var name = line.Split(',')[^1];
            if (name.StartsWith("materials/", StringComparison.Ordinal))
            {
                var file = Path.Combine(content, name + Material.Extension);
                paints.Add(Material.Parse(file, File.ReadAllText(file)));
            }
        }
        // Without this guard an empty or changed table would leave the colour loop with little or
        // nothing to check.
        Assert.True(paints.Count >= 10, $"{paints.Count} paints in the table");
        // No light: a lit surface shows its colour as it is.
        var shot = Screenshot.Take("paints", world =>
        {
            AddCamera(world, new Vector3(0f, 0f, -20f), Vector3.Zero);
            for (var i = 0; i < paints.Count; i++)
                Add(world, "cube", paints[i], Column(i, paints.Count));
        });

        // One batch must hold the cubes although their materials differ, so the colour has to
        // travel with the cube and not with the batch. The loop below would catch a batch that
        // painted them all alike.
        Assert.Single(shot.World.Rendering.List.Batches.ToArray());
        for (var i = 0; i < paints.Count; i++)
        {
            var drawn = shot.AtWorld(Column(i, paints.Count));
            var paint = SceneRenderer.ToColor(paints[i].Color);
            Assert.True(Math.Abs(drawn.R - paint.R) <= 1 && Math.Abs(drawn.G - paint.G) <= 1 && Math.Abs(drawn.B - paint.B) <= 1,
                $"{paints[i].Name} drawn as {drawn}, painted {paint}");
        }

        // Centres the row on x 0 with 1.5 between centres, which leaves a gap of half a unit
        // between cubes. With 10 paints the first stands at (0 - 4.5) * 1.5 = -6.75 and the last
        // at 6.75.
        static Vector3 Column(int i, int count) => new((i - (count - 1) / 2f) * 1.5f, 0f, 0f);
    }

    [Fact]
    public void Scenery_kept_as_an_image_looks_as_drawn_and_is_drawn_again_when_it_or_the_camera_moves()
    {
        var world = new World(new Log());
        var camera = AddCamera(world, new Vector3(0f, 3f, -10f), Vector3.Zero);
        AddLight(world);
        var wall = Add(world, "cube", new Material("wall") { Color = Blue }, new Vector3(0f, 0f, 3f), new Vector3(12f, 6f, 1f));
        var post = Add(world, "cube", new Material("post") { Color = new Vector4(0.2f, 0.8f, 0.3f, 1f) }, new Vector3(-1f, 0f, -1f), new Vector3(1f, 3f, 1f));
        (wall.Static, post.Static) = (true, true);
        // A moving cube between the wall and the post: the post hides part of it, and it hides part of the wall.
        var car = Add(world, "cube", new Material("car") { Color = Red }, new Vector3(-0.2f, 0f, 1f), new Vector3(2f, 1f, 1f));
        var host = new WindowHost(world) { Width = Screenshot.Width, Height = Screenshot.Height, VSync = false };
        host.Open();
        try
        {
            // Capture draws a frame too. This first one draws the scenery directly, which the
            // count of 0 confirms, and so serves as the reference picture.
            using var drawn = Capture(host);
            Assert.Equal(0, host.Scene!.KeptImagesDrawn);
            host.Frame();
            using var kept = Capture(host);
            Assert.Equal(1, host.Scene.KeptImagesDrawn);
            var differing = 0;
            for (var y = 0; y < Screenshot.Height; y++)
            {
                for (var x = 0; x < Screenshot.Width; x++)
                {
                    // Equality is exact. The car stands between two pieces of scenery, so the kept
                    // image must preserve depth as well as colour: a flat picture could not hide
                    // the car behind the post and still lie behind the car at the wall.
                    if (!drawn[x, y].Equals(kept[x, y]))
                        differing++;
                }
            }
            Assert.Equal(0, differing);

            // The moving cube moves over the kept image; the image stays.
            car.Transform.Position = new Vector3(2.5f, 0f, 1f);
            host.Frame();
            // The count is a running total over the host's life. It stays at 1 because the car is
            // not static and its move leaves the kept image valid.
            Assert.Equal(1, host.Scene.KeptImagesDrawn);
            AssertMostly(At(host, world, new Vector3(2.5f, 0f, 0.5f)), red: true);

            // Scenery that moves anyway is seen and drawn again, once it holds still for a frame.
            post.Transform.Position = new Vector3(3f, 0f, -1f);
            host.Frame();
            host.Frame();
            Assert.Equal(2, host.Scene.KeptImagesDrawn);
            var moved = At(host, world, new Vector3(3f, 0f, -1.5f));
            // At full brightness the post has green 204 against red 51. The blue wall behind it
            // has only 51 against 26, a gap of 25, so the margin of 40 cannot be met by the wall.
            Assert.True(moved.G > moved.R + 40, $"the moved post shows {moved}");

            // So is everything once the camera moves and settles again.
            camera.Transform.Position = new Vector3(1f, 3f, -10f);
            host.Frame();
            host.Frame();
            Assert.Equal(3, host.Scene.KeptImagesDrawn);
        }
        finally
        {
            host.Close();
        }
    }

    [Fact]
    public void A_frame_played_again_without_the_engine_draws_the_same_picture_in_one_call_a_mesh()
    {
        var world = new World(new Log());
        AddCamera(world, new Vector3(0f, 3f, -10f), Vector3.Zero);
        AddLight(world);
        var wall = Add(world, "cube", new Material("wall") { Color = Blue }, new Vector3(0f, 0f, 3f), new Vector3(12f, 6f, 1f));
        wall.Static = true;
        Add(world, "cube", new Material("car") { Color = Red }, new Vector3(-2f, 0f, 0f));
        Add(world, "cube", new Material("van") { Color = new Vector4(0.9f, 0.8f, 0.1f, 1f) }, new Vector3(2f, 0f, 0f));
        Add(world, "sphere", new Material("glass") { Color = new Vector4(1f, 1f, 1f, 0.5f) }, new Vector3(0f, 1f, -1f));
        var host = new WindowHost(world) { Width = Screenshot.Width, Height = Screenshot.Height, VSync = false };
        host.Open();
        try
        {
            // Settled, the wall is laid back from a kept image, as the replay lays it.
            host.Frame();
            var replay = new FrameReplay();
            // The recording is set just before one captured frame and taken away right after it,
            // so the replay holds that frame alone and the picture to compare comes from the same
            // drawing.
            host.Scene!.Recording = replay;
            using var drawn = Capture(host);
            host.Scene.Recording = null;
            Image played = default;
            // The callback hands the picture out through the local, which is an empty image until
            // the callback has run.
            replay.Play(() => played = Raylib.LoadImageFromScreen());
            // CapturedFrame unloads the native image when disposed, so the image must not be
            // unloaded here as well.
            using var again = new CapturedFrame(played);

            Assert.Equal(1, host.Scene.KeptImagesDrawn);
            // The cubes of two materials in one call, the sphere in another.
            Assert.Equal(2, replay.Calls);
            var differing = 0;
            for (var y = 0; y < Screenshot.Height; y++)
            {
                for (var x = 0; x < Screenshot.Width; x++)
                {
                    if (!drawn[x, y].Equals(again[x, y]))
                        differing++;
                }
            }
            Assert.Equal(0, differing);
        }
        finally
        {
            host.Close();
        }
    }

    /// <summary>Draws a frame and captures it.</summary>
    private static CapturedFrame Capture(WindowHost host)
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("bascule-kept-").FullName, "frame.png");
        // This draws a complete frame, so a capture counts towards settling the scenery and can
        // raise KeptImagesDrawn. Adding or removing one shifts the counts that the tests expect.
        host.Frame(path);
        // The caller owns the result and has to dispose it, since the pixels lie in native memory.
        return new CapturedFrame(Raylib.LoadImage(path));
    }

    /// <summary>Draws a frame and gives the colour where the main camera shows <paramref name="worldPoint"/>.</summary>
    private static Color At(WindowHost host, World world, Vector3 worldPoint)
    {
        // Sampling costs a frame as well. The point is projected after that frame, with the camera
        // as it now stands, and the casts drop the fraction to name a pixel.
        using var frame = Capture(host);
        var point = world.Cameras.Main!.WorldToScreenPoint(worldPoint);
        return frame[(int)point.X, (int)point.Y];
    }

    /// <summary>
    /// Compares channels with each other instead of with fixed values, so the check holds under any
    /// shading that leaves the hue. Passing false for red demands blue, not merely something that
    /// is not red; grey fails both ways.
    /// </summary>
    private static void AssertMostly(Color color, bool red)
    {
        if (red)
            Assert.True(color.R > color.B + 40 && color.R > color.G + 40, $"expected red, found {color}");
        else
            Assert.True(color.B > color.R + 20, $"expected blue, found {color}");
    }

    private static Camera AddCamera(World world, Vector3 position, Vector3 target)
    {
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        // The position is set before LookAt, because the rotation is worked out from where the
        // camera stands.
        camera.Transform.Position = position;
        camera.Transform.LookAt(target);
        return camera;
    }

    private static void AddLight(World world)
    {
        var sun = world.CreateObject("Sun").AddComponent<DirectionalLight>();
        // The light slants down and towards +Z, so it also falls on the faces turned to the
        // cameras, which stand at negative Z.
        sun.Transform.LookAt(new Vector3(0.3f, -1f, 0.5f));
    }

    /// <summary>
    /// The shape also serves as the object's name, and a missing scale means full size. The
    /// renderer is returned so that a test can go on to turn it, change its layer or mark it static
    /// before the first frame.
    /// </summary>
    private static MeshRenderer Add(World world, string shape, Material material, Vector3 position, Vector3? scale = null)
    {
        var renderer = world.CreateObject(shape).AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material = material;
        renderer.Transform.Position = position;
        renderer.Transform.LocalScale = scale ?? Vector3.One;
        return renderer;
    }
}
