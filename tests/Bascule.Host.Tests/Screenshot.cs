using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.TestSupport;
using Raylib_cs;

namespace Bascule.Host.Tests;

/// <summary>
/// Opens the window on a small scene, draws a few frames and keeps the last as a PNG (in the temp folder's
/// "bascule-host-shots", to be looked at) and as pixels to be checked.
/// </summary>
internal sealed class Screenshot
{
    public const int Width = 960;
    public const int Height = 540;

    private readonly Color[] _pixels;

    private Screenshot(string path, Color[] pixels, World world)
    {
        Path = path;
        _pixels = pixels;
        World = world;
    }

    public string Path { get; }

    /// <summary>The world drawn, with the screen size of the last frame, so its cameras project as drawn.</summary>
    public World World { get; }

    /// <param name="contentDirectory">Where texture paths are found.</param>
    /// <param name="log">The world's log; a silent one when not given.</param>
    public static Screenshot Take(string name, Action<World> build, int frames = 3, string contentDirectory = "", Log? log = null)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("Window tests need a display: run them under xvfb-run (tools/test.sh does)");
        var world = new World(log ?? new Log());
        build(world);
        var folder = Directory.CreateDirectory(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bascule-host-shots")).FullName;
        var path = System.IO.Path.Combine(folder, name + ".png");
        File.Delete(path);
        var host = new WindowHost(world) { Width = Width, Height = Height, VSync = false, ContentDirectory = contentDirectory };
        host.Open();
        try
        {
            for (var i = 1; i < frames; i++)
                host.Frame();
            host.Frame(path);
        }
        finally
        {
            host.Close();
        }
        return new Screenshot(path, ReadPixels(path), world);
    }

    /// <summary>The colour at a screen point (pixels, top left origin).</summary>
    public Color At(Vector2 point)
    {
        var x = Math.Clamp((int)point.X, 0, Width - 1);
        var y = Math.Clamp((int)point.Y, 0, Height - 1);
        return _pixels[y * Width + x];
    }

    /// <summary>The colour where the main camera shows <paramref name="worldPoint"/>.</summary>
    public Color AtWorld(Vector3 worldPoint)
    {
        var screen = World.Cameras.Main!.WorldToScreenPoint(worldPoint);
        return At(new Vector2(screen.X, screen.Y));
    }

    private static Color[] ReadPixels(string path)
    {
        // The window is closed by now; images need no window.
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            var pixels = new Color[Width * Height];
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                    pixels[y * Width + x] = Raylib.GetImageColor(image, x, y);
            }
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
