using Bascule.Engine;
using Bascule.Engine.Input;
using Raylib_cs;

namespace Bascule.Host;

/// <summary>The desktop window: feeds input to the world, steps it every frame and draws.</summary>
public sealed class WindowHost
{
    private static readonly Color Background = new(38, 70, 83, 255);

    private readonly World _world;

    public WindowHost(World world) => _world = world;

    public string Title { get; init; } = "Bascule";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Runs until the window is closed or the game quits, or for <paramref name="frames"/> frames when given.</summary>
    /// <param name="screenshotPath">Where to save a PNG of the last frame, if anywhere.</param>
    public void Run(int? frames = null, string? screenshotPath = null)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, Title);
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (_world.Clock.TargetFrameRate > 0)
            Raylib.SetTargetFPS(_world.Clock.TargetFrameRate);
        try
        {
            for (var frame = 0; !Raylib.WindowShouldClose() && !_world.Application.IsQuitting; frame++)
            {
                if (frames is { } limit && frame >= limit)
                    break;
                ReadInput();
                _world.Application.ScreenWidth = Raylib.GetScreenWidth();
                _world.Application.ScreenHeight = Raylib.GetScreenHeight();
                _world.Application.SetFocus(Raylib.IsWindowFocused());
                _world.Step(Math.Min(Raylib.GetFrameTime(), 0.1f));
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                Raylib.EndDrawing();
            }
            if (screenshotPath is not null)
                SaveScreenshot(screenshotPath);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private void ReadInput()
    {
        var input = _world.Input;
        input.SetKey(KeyCode.Escape, Raylib.IsKeyDown(KeyboardKey.Escape));
        var mouse = Raylib.GetMousePosition();
        input.MovePointer(new System.Numerics.Vector2(mouse.X, mouse.Y));
        input.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Left));
    }

    private static void SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
