using System.Globalization;
using Bascule.Host;

namespace Bascule;

/// <summary>A window's size in pixels, written WIDTHxHEIGHT (such as 1920x1080).</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    /// <summary>The size the window opens at when none is given.</summary>
    public static WindowSize Default => new(1280, 720);

    /// <summary>Reads WIDTHxHEIGHT, each side from the window's least to <see cref="WindowHost.MaximumSide"/>.</summary>
    public static WindowSize Parse(string flag, string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2 && Side(parts[0], WindowHost.MinimumWidth) is { } width && Side(parts[1], WindowHost.MinimumHeight) is { } height)
            return new WindowSize(width, height);
        throw new UsageException(
            $"{flag} needs WIDTHxHEIGHT in pixels, from {WindowHost.MinimumWidth}x{WindowHost.MinimumHeight} to {WindowHost.MaximumSide}x{WindowHost.MaximumSide}, not '{text}'");
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");

    private static int? Side(string text, int least) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= least && value <= WindowHost.MaximumSide ? value : null;
}
