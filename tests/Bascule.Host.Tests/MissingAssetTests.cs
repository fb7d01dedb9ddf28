/*
 * Renders three unlit objects from a temporary content folder, one with a real texture, one with a
 * texture that is not there and one with an unknown shape, then checks both the pixels and the
 * logged errors. The folder is made per test instance and deleted in Dispose.
 */
using System.Numerics;
using Bascule.Engine.Logging;
using Bascule.Engine.Rendering;
using Raylib_cs;
using Material = Bascule.Engine.Rendering.Material;

namespace Bascule.Host.Tests;

[Collection(WindowCollection.Name)]
public sealed class MissingAssetTests : IDisposable
{
    private readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("bascule-textures-");

    public void Dispose() => _content.Delete(recursive: true);

    [Fact]
    public void A_texture_is_drawn_and_a_missing_texture_or_shape_is_logged_once_and_drawn_plainly()
    {
        Directory.CreateDirectory(Path.Combine(_content.FullName, "textures"));
        // One flat colour, so whichever texel is sampled gives the same value and the pixel can be
        // compared exactly.
        var image = Raylib.GenImageColor(4, 4, new Color(250, 160, 20, 255));
        Assert.True(Raylib.ExportImage(image, Path.Combine(_content.FullName, "textures", "orange.png")));
        Raylib.UnloadImage(image);
        var sink = new RecordingSink();

        var shot = Screenshot.Take("textures", world =>
        {
            var camera = world.CreateObject("Camera").AddComponent<Camera>();
            camera.Transform.Position = new Vector3(0f, 0f, -10f);
            Add(world, "cube", new Material("textured", "unlit") { MainTexture = "textures/orange" }, new Vector3(-3f, 0f, 0f));
            Add(world, "cube", new Material("lost", "unlit") { MainTexture = "textures/nothing", Color = new Vector4(0.2f, 0.4f, 1f, 1f) }, Vector3.Zero);
            Add(world, "pyramid", new Material("odd shape", "unlit") { Color = new Vector4(0.2f, 0.4f, 1f, 1f) }, new Vector3(3f, 0f, 0f));
        }, frames: 5, contentDirectory: _content.FullName, log: new Log(sink));

        Assert.Equal(new Color(250, 160, 20, 255), shot.AtWorld(new Vector3(-3f, 0f, 0f)));
        // The material's own colour stands in for the lost texture: 0.2, 0.4 and 1 times 255 give
        // 51, 102 and 255. The unknown shape shows the same colour at its place.
        Assert.Equal(new Color(51, 102, 255, 255), shot.AtWorld(Vector3.Zero));
        Assert.Equal(new Color(51, 102, 255, 255), shot.AtWorld(new Vector3(3f, 0f, 0f)));
        // Five frames are drawn but a single error is expected, so a failure must be remembered
        // and not reported again each frame.
        Assert.Single(sink.Errors("textures/nothing"));
        Assert.Single(sink.Errors("'pyramid'"));
        Assert.Empty(sink.Errors("orange"));
    }

    private static void Add(Bascule.Engine.World world, string shape, Material material, Vector3 position)
    {
        var renderer = world.CreateObject(shape).AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material = material;
        renderer.Transform.Position = position;
    }
}
