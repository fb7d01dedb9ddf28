using System.Globalization;
using Bascule.Engine;
using Bascule.Engine.Input;
using Bascule.Engine.Storage;
using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// The desktop window: feeds input to the world, steps it every frame and draws the scene, then the UI. It is
/// resizable (never smaller than <see cref="MinimumWidth"/> × <see cref="MinimumHeight"/>), F11 or Alt+Enter
/// toggle borderless full screen, F12 saves a screenshot into the data directory, and its placement is
/// remembered in the preferences store.
/// </summary>
public sealed class WindowHost
{
    public const int MinimumWidth = 960;
    public const int MinimumHeight = 540;

    /// <summary>The longest side the window opens at.</summary>
    public const int MaximumSide = WindowPlacement.MaximumSide;

    /// <summary>The most game time one frame steps, however long the frame took.</summary>
    public const float LongestStep = 0.1f;

    private static readonly Color Background = new(38, 70, 83, 255);

    private World _world;
    private SceneRenderer? _scene;
    private UiRenderer? _ui;
    private RaylibAudioBackend? _audio;
    private RaylibInput? _input;
    private int _frameRate = -1;
    private bool _vsync;
    private WindowPlacement _windowed;
    private bool _screenshotRequested;
    private int _libraryScreenshots;

    public WindowHost(World world) => _world = world;

    public string Title { get; init; } = "Bascule";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Four-times multisampling; off unless asked for, as it costs several milliseconds a frame on a software renderer.</summary>
    public bool Msaa { get; init; }

    /// <summary>Waits for the display's refresh, and caps the frame rate where that does not hold; off for measuring.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Where texture paths of materials are found.</summary>
    public string ContentDirectory { get; init; } = "";

    /// <summary>Where F12 saves its screenshots, under "screenshots/"; none are saved without it.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Where the window's size, position and full-screen state are remembered; not remembered without it.</summary>
    public KeyValueStore? Preferences { get; init; }

    /// <summary>
    /// Plays in the person's place: called every frame before the world steps, it owns the pointer (the mouse
    /// is not read) while the keyboard still is.
    /// </summary>
    public Action<World>? Player { get; init; }

    /// <summary>
    /// Asked at the start of every frame for the world to run: the one running, or one to run instead from then
    /// on (the host moves the renderer and the sound over to it; the old one is the caller's to shut down).
    /// </summary>
    public Func<World, World>? NextWorld { get; init; }

    /// <summary>Drawn over the UI every frame, in screen pixels.</summary>
    public Action? Overlay { get; init; }

    /// <summary>Asked every frame, after <see cref="NextWorld"/>: the playback that plays the world this frame in the host's place, or null to play it as usual.</summary>
    public Func<IWindowPlayback?>? Playback { get; init; }

    /// <summary>Runs until the window is closed or the game quits, or for <paramref name="frames"/> frames when given.</summary>
    /// <param name="screenshotPath">Where to save a PNG of the last frame, if anywhere.</param>
    /// <exception cref="WindowUnavailableException">The window could not be opened.</exception>
    public void Run(int? frames = null, string? screenshotPath = null)
    {
        Open();
        try
        {
            for (var frame = 0; !Raylib.WindowShouldClose() && !_world.Application.IsQuitting; frame++)
            {
                if (frames is { } limit && frame >= limit)
                    break;
                var last = frames is { } count && frame == count - 1;
                Frame(last ? screenshotPath : null);
            }
        }
        finally
        {
            Close();
        }
    }

    /// <summary>Opens the window at its remembered placement, with the log attached and the scene renderer ready.</summary>
    /// <exception cref="WindowUnavailableException">The window library could not open a window (its log says why).</exception>
    internal void Open()
    {
        RaylibLog.Attach(_world.Log);
        SoundDriverLog.Attach(_world.Log);
        var flags = ConfigFlags.ResizableWindow | (VSync ? ConfigFlags.VSyncHint : 0) | (Msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.SetConfigFlags(flags);
        var remembered = (Preferences is { } store ? WindowPlacement.Read(store, Width, Height) : new WindowPlacement(Width, Height, WindowPlacement.Unplaced, WindowPlacement.Unplaced, false))
            .Bounded(MinimumWidth, MinimumHeight);
        Raylib.InitWindow(remembered.Width, remembered.Height, Title);
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("The window could not be opened on display " + Environment.GetEnvironmentVariable("DISPLAY") + " (see the log)");
        XErrors.Attach(_world);
        SetIcon();
        Raylib.SetWindowMinSize(MinimumWidth, MinimumHeight);
        Raylib.SetWindowMaxSize(WindowPlacement.MaximumSide, WindowPlacement.MaximumSide);
        // Escape is the game's back key, not a way out of the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (VSync)
            ApplyFrameCap();
        else
            Raylib.SetTargetFPS(0);
        var monitor = Raylib.GetCurrentMonitor();
        _windowed = remembered.FitTo(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor), MinimumWidth, MinimumHeight);
        if (_windowed.Width != remembered.Width || _windowed.Height != remembered.Height)
            Raylib.SetWindowSize(_windowed.Width, _windowed.Height);
        if (_windowed.X != WindowPlacement.Unplaced)
            Raylib.SetWindowPosition(_windowed.X, _windowed.Y);
        if (_windowed.FullScreen)
            Raylib.ToggleBorderlessWindowed();
        _world.Application.FullScreen = _windowed.FullScreen;
        _scene = new SceneRenderer(_world, ContentDirectory, Background);
        _world.Rendering.Renderer = _scene;
        _ui = new UiRenderer(_world.Log, contentRoot: ContentDirectory);
        _input = new RaylibInput();
        StartAudio();
    }

    /// <summary>The icon a release ships beside the executable (icons/bascule-64.png); a build tree has none and keeps the default.</summary>
    private void SetIcon()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "icons", "bascule-64.png");
        if (!File.Exists(path))
            return;
        var icon = Raylib.LoadImage(path);
        if (icon.Width == 0)
            return;
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
        _world.Log.Debug("Window icon: " + path);
    }

    /// <summary>The scene renderer while the window is open.</summary>
    internal SceneRenderer? Scene => _scene;

    /// <summary>One frame: keys of the window, input, the world's step, the scene and the UI; then a screenshot to <paramref name="screenshotPath"/> if given.</summary>
    internal void Frame(string? screenshotPath = null)
    {
        if (NextWorld?.Invoke(_world) is { } next && next != _world)
            Use(next);
        var playback = Playback?.Invoke();
        ReadInput(playback);
        HandleWindowKeys();
        var application = _world.Application;
        application.ScreenWidth = Raylib.GetScreenWidth();
        application.ScreenHeight = Raylib.GetScreenHeight();
        application.SetFocus(Raylib.IsWindowFocused());
        var seconds = Math.Min(Raylib.GetFrameTime(), LongestStep);
        if (playback is null)
            StepAtPace(seconds);
        else
            playback.PlayFrame(_world, seconds);
        _audio?.Tick();
        var list = _world.Rendering.Build();
        Raylib.BeginDrawing();
        _scene!.Draw(list);
        DrawUi();
        playback?.Draw();
        Overlay?.Invoke();
        if (screenshotPath is not null)
            SaveScreenshot(screenshotPath);
        if (_screenshotRequested && DataDirectory is { } data)
        {
            var path = Path.Combine(data, "screenshots", "bascule-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png");
            if (SaveScreenshot(path))
                _world.Log.Info("Saved a screenshot to " + path);
        }
        Raylib.EndDrawing();
        if (_screenshotRequested)
            RemoveLibraryScreenshot();
        _screenshotRequested = false;
    }

    /// <summary>
    /// Steps the world as often as the pace asks for this shown frame, each step as long as the frame; the
    /// person's input reaches the first step (at ½× a frame without a step keeps it for the next one), and a
    /// player in the person's place writes its input before every step.
    /// </summary>
    private void StepAtPace(float seconds)
    {
        var steps = _world.Pace.StepsForFrame(frozen: _world.Clock.TimeScale == 0f);
        for (var i = 0; i < steps; i++)
        {
            if (i > 0)
                Player?.Invoke(_world);
            _world.Step(seconds);
        }
    }

    // The renderer is made anew for the next world, whose meshes and materials are its own; the sound device goes over as it is.
    private void Use(World next)
    {
        _world.Rendering.Renderer = null;
        _scene?.Dispose();
        _scene = new SceneRenderer(next, ContentDirectory, Background);
        next.Rendering.Renderer = _scene;
        if (_audio is not null)
        {
            _world.Audio.Backend = new Bascule.Engine.Audio.SilentAudioBackend(_world.Clock);
            next.Audio.Backend = _audio;
        }
        RaylibLog.Attach(next.Log);
        _world = next;
    }

    /// <summary>A frame that only clears and presents the window: the floor under what drawing a scene costs.</summary>
    internal static void EmptyFrame()
    {
        Raylib.BeginDrawing();
        ScreenClear.Clear(Background);
        Raylib.EndDrawing();
    }

    /// <summary>Remembers the placement and closes the window.</summary>
    internal void Close()
    {
        if (Preferences is { } store)
        {
            RememberWindowed();
            _windowed.Write(store);
            if (store.HasUnsavedChanges)
                store.Save();
        }
        if (_audio is not null)
        {
            _world.Audio.Backend = new Bascule.Engine.Audio.SilentAudioBackend(_world.Clock);
            _audio.Dispose();
            _audio = null;
            Raylib.CloseAudioDevice();
        }
        _world.Rendering.Renderer = null;
        _scene?.Dispose();
        _scene = null;
        _ui?.Dispose();
        _ui = null;
        _input?.Dispose();
        _input = null;
        Raylib.CloseWindow();
    }

    private void HandleWindowKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (_input!.WentDown(KeyboardKey.F11) || (alt && _input.WentDown(KeyboardKey.Enter)))
            ToggleFullScreen();
        if (_input.WentDown(KeyboardKey.F12))
            _screenshotRequested = true;
    }

    private void ToggleFullScreen()
    {
        RememberWindowed();
        Raylib.ToggleBorderlessWindowed();
        _world.Application.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    /// <summary>
    /// Waits for the display's refresh when the game asks for it (capped at the display's rate where waiting does
    /// not hold, as on a virtual screen), else keeps to the clock's target frame rate (none when below 1).
    /// </summary>
    private void ApplyFrameCap()
    {
        _frameRate = _world.Clock.TargetFrameRate;
        _vsync = _world.Application.VSync;
        if (_vsync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
            return;
        }
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(Math.Max(0, _frameRate));
    }

    /// <summary>Keeps the windowed size and position while windowed, and notes the full-screen state either way.</summary>
    private void RememberWindowed()
    {
        var fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (fullScreen)
        {
            _windowed = _windowed with { FullScreen = true };
            return;
        }
        var position = Raylib.GetWindowPosition();
        _windowed = new WindowPlacement(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), (int)position.X, (int)position.Y, false);
    }

    /// <summary>This frame's keys and pointer for the world, or for the playback playing it; the frame cap and full screen follow what the game asks for.</summary>
    private void ReadInput(IWindowPlayback? playback)
    {
        if (VSync && (_world.Clock.TargetFrameRate != _frameRate || _world.Application.VSync != _vsync))
            ApplyFrameCap();
        var application = _world.Application;
        if (application.FullScreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
            ToggleFullScreen();
        if (playback is not null)
        {
            _input!.Update(playback.Input, _world.Log);
            return;
        }
        _input!.Update(_world, readPointer: Player is null);
        Player?.Invoke(_world);
    }

    private void DrawUi() => _ui!.Draw(_world);

    /// <summary>The sound device's backend for the world; without a device the game stays on the silent one.</summary>
    private void StartAudio()
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _world.Log.Info("No sound device: running silently");
            return;
        }
        _audio = new RaylibAudioBackend();
        _world.Audio.Backend = _audio;
    }

    /// <summary>
    /// The window library saves a copy of its own on F12, "screenshotNNN.png" in the working directory, counting
    /// from 000 in each run; it cannot be switched off, so the host removes it and keeps only its own.
    /// </summary>
    private void RemoveLibraryScreenshot()
    {
        var copy = Path.Combine(Environment.CurrentDirectory, $"screenshot{_libraryScreenshots++:000}.png");
        try
        {
            File.Delete(copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"Could not remove the window library's screenshot {copy}: {e.Message}");
        }
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG; false, with the reason logged, when it cannot be written.</summary>
    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            if (Raylib.ExportImage(image, path))
                return true;
            _world.Log.Error("Could not save the screenshot to " + path);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Error($"Could not save the screenshot to {path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
