using Bascule.Engine.Storage;

namespace Bascule.Host;

/// <summary>The window's size, position and full-screen state as remembered between runs in the preferences store.</summary>
internal readonly record struct WindowPlacement(int Width, int Height, int X, int Y, bool FullScreen)
{
    public const string WidthKey = "window_width";
    public const string HeightKey = "window_height";
    public const string XKey = "window_x";
    public const string YKey = "window_y";
    public const string FullScreenKey = "window_fullscreen";

    /// <summary>A position that says "let the window system choose".</summary>
    public const int Unplaced = int.MinValue;

    /// <summary>The longest side a window may have, whatever the store or the window system says (an 8K screen's width fits).</summary>
    public const int MaximumSide = 8192;

    public static WindowPlacement Read(KeyValueStore store, int defaultWidth, int defaultHeight) => new(
        store.GetInt(WidthKey, defaultWidth),
        store.GetInt(HeightKey, defaultHeight),
        store.GetInt(XKey, Unplaced),
        store.GetInt(YKey, Unplaced),
        store.GetInt(FullScreenKey, 0) != 0);

    public void Write(KeyValueStore store)
    {
        store.SetInt(WidthKey, Width);
        store.SetInt(HeightKey, Height);
        store.SetInt(XKey, X);
        store.SetInt(YKey, Y);
        store.SetInt(FullScreenKey, FullScreen ? 1 : 0);
    }

    /// <summary>
    /// This placement with a size between the minimum and <see cref="MaximumSide"/> on each side: what the window is
    /// opened at, before the screen's size is known. Any number the store holds gives a size the window library takes.
    /// </summary>
    public WindowPlacement Bounded(int minimumWidth, int minimumHeight) =>
        this with { Width = Math.Clamp(Width, minimumWidth, MaximumSide), Height = Math.Clamp(Height, minimumHeight, MaximumSide) };

    /// <summary>
    /// This placement fitted to a screen of <paramref name="screenWidth"/> × <paramref name="screenHeight"/>: the
    /// size no smaller than the minimum and no larger than the screen, and a position that keeps the whole
    /// window on it (else unplaced).
    /// </summary>
    public WindowPlacement FitTo(int screenWidth, int screenHeight, int minimumWidth, int minimumHeight)
    {
        var width = Math.Clamp(Width, minimumWidth, Math.Clamp(screenWidth, minimumWidth, MaximumSide));
        var height = Math.Clamp(Height, minimumHeight, Math.Clamp(screenHeight, minimumHeight, MaximumSide));
        var placed = X != Unplaced && Y != Unplaced && X >= 0 && Y >= 0 && (long)X + width <= screenWidth && (long)Y + height <= screenHeight;
        return new WindowPlacement(width, height, placed ? X : Unplaced, placed ? Y : Unplaced, FullScreen);
    }
}
