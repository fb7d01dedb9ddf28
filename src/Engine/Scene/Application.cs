namespace Bascule.Engine.Scene;

/// <summary>Application-wide facts and notifications: focus, quitting, screen size, identity.</summary>
public sealed class Application
{
    public string Version { get; set; } = "0.0.0";

    public string Identifier { get; set; } = "bascule";

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public bool HasFocus { get; private set; } = true;

    public bool IsQuitting { get; private set; }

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

    public void SetFocus(bool focused)
    {
        if (HasFocus == focused)
            return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }
}
