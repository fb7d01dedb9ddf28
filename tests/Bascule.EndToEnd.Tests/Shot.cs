using Raylib_cs;

namespace Bascule.EndToEnd.Tests;

/// <summary>A saved screenshot, loaded.</summary>
internal sealed class Shot(string path) : IDisposable
{
    private readonly Raylib_cs.Image _image = Raylib.LoadImage(path);

    public void Dispose() => Raylib.UnloadImage(_image);

    public Color Colour(int x, int y) => Raylib.GetImageColor(_image, x, y);

    /// <summary>Pixels of <paramref name="area"/> of the <paramref name="kind"/> asked for.</summary>
    public int Count(Rectangle area, Func<Color, bool> kind) => CountWhere(area, (x, y) => kind(Colour(x, y)));

    /// <summary>Pixels of <paramref name="area"/> whose colour differs clearly from <paramref name="other"/>'s.</summary>
    public int Differences(Shot other, Rectangle area) => CountWhere(area, (x, y) => Differ(Colour(x, y), other.Colour(x, y)));

    /// <summary>Pixels of <paramref name="area"/> whose colour differs clearly from <paramref name="colour"/>.</summary>
    public int Differences(Color colour, Rectangle area) => CountWhere(area, (x, y) => Differ(Colour(x, y), colour));

    /// <summary>The first and last columns of <paramref name="area"/> holding a pixel of the <paramref name="kind"/> asked for; (0, 0) when none does.</summary>
    public (int From, int To) Extent(Rectangle area, Func<Color, bool> kind)
    {
        var (from, to) = (int.MaxValue, int.MinValue);
        CountWhere(area, (x, y) =>
        {
            if (!kind(Colour(x, y)))
                return false;
            (from, to) = (Math.Min(from, x), Math.Max(to, x));
            return true;
        });
        return from > to ? (0, 0) : (from, to);
    }

    private static bool Differ(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60;

    private static int CountWhere(Rectangle area, Func<int, int, bool> test)
    {
        var count = 0;
        for (var y = (int)area.Y; y < area.Y + area.Height; y++)
        {
            for (var x = (int)area.X; x < area.X + area.Width; x++)
            {
                if (test(x, y))
                    count++;
            }
        }
        return count;
    }
}
