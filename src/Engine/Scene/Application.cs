namespace Bascule.Engine.Scene;

/// <summary>Application-wide facts and notifications: focus, quitting, screen size, identity.</summary>
public sealed class Application
{
    public string Version { get; set; } = "0.0.0";

    public string Identifier { get; set; } = "bascule";

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool HasFocus { get; private set; } = true;

    /// <summary>Whether the window covers the screen; the game asks for a change here and the host follows (and notes its own changes).</summary>
    public bool FullScreen { get; set; }

    /// <summary>Whether frames wait for the display's refresh; otherwise the clock's target frame rate caps them.</summary>
    public bool VSync { get; set; }

    public bool IsQuitting { get; private set; }

    /// <summary>Why a quit was asked for from outside the frame (a signal's name), until the world takes it; null when none was.</summary>
    public string? QuitRequest => _quitRequest;

    private volatile string? _quitRequest;

    /// <summary>Raised once, when the application starts quitting.</summary>
    public event Action? Quitting;

    /// <summary>Raised with the new focus state whenever focus changes.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Asks the host to end the application; the quitting notification goes out once.</summary>
    public void Quit()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        Quitting?.Invoke();
    }

    /// <summary>
    /// Asks for a quit from any thread (a signal handler's, say): the world quits, on its own thread, at the start
    /// of its next step, so the quitting notification (and the saves it makes) runs where the game's code runs.
    /// </summary>
    public void RequestQuit(string reason) => _quitRequest ??= reason;

    /// <summary>Quits when <see cref="RequestQuit"/> was called; true then.</summary>
    public bool TakeQuitRequest()
    {
        if (_quitRequest is null || IsQuitting)
            return false;
        Quit();
        return true;
    }

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused)
            return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }
}
