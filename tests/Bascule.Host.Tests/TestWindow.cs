using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.TestSupport;
using Raylib_cs;
using Rect = Bascule.Engine.UI.Rect;

namespace Bascule.Host.Tests;

/// <summary>
/// A real window on the test display that steps a world and draws its UI each frame, as the game's window does.
/// One at a time per process: the window tests share the "window" collection.
/// </summary>
public sealed class TestWindow : IDisposable
{
    private readonly RaylibInput _input = new();

    public TestWindow(World world, int width, int height, string? fontPath = null, string? contentRoot = null)
    {
        if (!DisplayProbe.IsAvailable(out var reason))
            Assert.Fail("The window tests need a display: run them under xvfb-run (tools/test.sh does). " + reason);
        World = world;
        world.Log.AddSink(Log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, "Bascule UI test");
        Raylib.SetTargetFPS(60);
        Raylib.SetExitKey(KeyboardKey.Null);
        Renderer = new UiRenderer(world.Log, fontPath, contentRoot);
    }

    public World World { get; }

    public UiRenderer Renderer { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>Reads input, steps the world and draws; with <paramref name="capture"/> returns what the frame showed.</summary>
    public CapturedFrame? Frame(bool capture = false)
    {
        _input.Update(World);
        World.Application.ScreenWidth = Raylib.GetScreenWidth();
        World.Application.ScreenHeight = Raylib.GetScreenHeight();
        World.Step(Math.Min(Raylib.GetFrameTime(), 0.1f));
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Renderer.Draw(World);
        var shot = capture ? new CapturedFrame(Raylib.LoadImageFromScreen()) : null;
        Raylib.EndDrawing();
        return shot;
    }

    /// <summary>The window's top left on the display, for tools that move the real pointer.</summary>
    public (int X, int Y) Position
    {
        get
        {
            var at = Raylib.GetWindowPosition();
            return ((int)at.X, (int)at.Y);
        }
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}
