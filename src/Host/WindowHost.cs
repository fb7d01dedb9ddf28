using Bascule.Engine;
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
        var frameRate = 0;
        var ui = new UiRenderer(_world.Log);
        var input = new RaylibInput();
        var audio = OpenAudio();
        try
        {
            for (var frame = 0; !Raylib.WindowShouldClose() && !_world.Application.IsQuitting; frame++)
            {
                if (frames is { } limit && frame >= limit)
                    break;
                if (_world.Clock.TargetFrameRate != frameRate)
                {
                    frameRate = _world.Clock.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(0, frameRate));
                }
                input.Update(_world);
                _world.Application.ScreenWidth = Raylib.GetScreenWidth();
                _world.Application.ScreenHeight = Raylib.GetScreenHeight();
                _world.Application.SetFocus(Raylib.IsWindowFocused());
                _world.Step(Math.Min(Raylib.GetFrameTime(), 0.1f));
                audio?.Tick();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                ui.Draw(_world);
                Raylib.EndDrawing();
            }
            if (screenshotPath is not null)
                SaveScreenshot(screenshotPath);
        }
        finally
        {
            if (audio is not null)
            {
                _world.Audio.Backend = new Bascule.Engine.Audio.SilentAudioBackend(_world.Clock);
                audio.Dispose();
                Raylib.CloseAudioDevice();
            }
            ui.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The sound device's backend, given to the world; null, and the game silent, when there is no device.</summary>
    private RaylibAudioBackend? OpenAudio()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _world.Log.Info("No sound device: running silently");
            return null;
        }
        var backend = new RaylibAudioBackend();
        _world.Audio.Backend = backend;
        return backend;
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
