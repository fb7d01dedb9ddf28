using Raylib_cs;
using Rect = Bascule.Engine.UI.Rect;

namespace Bascule.Host.Tests;

/// <summary>One captured frame: counts pixels of a kind in a rectangle, and saves itself for a person to look at.</summary>
public sealed class CapturedFrame(Image image) : IDisposable
{
    public Color this[int x, int y] => Raylib.GetImageColor(image, x, y);

    public int Count(Rect area, Func<Color, bool> kind)
    {
        var count = 0;
        for (var y = (int)area.Position.Y; y < (int)area.Max.Y; y++)
        {
            for (var x = (int)area.Position.X; x < (int)area.Max.X; x++)
            {
                if (kind(this[x, y]))
                    count++;
            }
        }
        return count;
    }

    /// <summary>Saves the frame as a PNG in the tests' screenshots folder; returns its path.</summary>
    public string Save(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name + ".png");
        Raylib.ExportImage(image, path);
        return path;
    }

    public void Dispose() => Raylib.UnloadImage(image);
}
