using Bascule.TestSupport;
using Raylib_cs;
using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary>The window on a content copy it watches: a good save restarts the level in it, a faulty one shows the fault panel while it plays on.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowReloadTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-windowreload-");

    public void Dispose() => _temp.Delete(recursive: true);

    [Fact]
    public void A_good_save_restarts_the_level_in_the_window_and_a_faulty_one_lists_its_faults_on_the_left()
    {
        var content = Executable.CopyContent(Path.Combine(_temp.FullName, "content"));
        using var game = new LiveGame("--content", content, "--level", "level1", "--offline", "--data-dir", Path.Combine(_temp.FullName, "data"));
        game.WaitForLog("Watching " + content);
        game.WaitForLog("Start level level1");
        var panel = new Rectangle(0, 200, 500, 300);
        Assert.True(DarkShare(game.Screenshot(), panel) < 0.5, "no panel before a faulty save");

        var bridges = Path.Combine(content, "Offline", "bridges.csv");
        File.WriteAllText(bridges, File.ReadAllText(bridges).Replace("\n2,1.2,1.4\n", "\n2,1.2,8\n"));
        // The new world has started its level before the window takes it over.
        game.WaitForLog("Reloaded Offline/bridges.csv; level level1 restarts on it");

        File.WriteAllText(bridges, "");
        game.WaitForLog("The saved content has");
        game.WaitForLog(bridges + ": ");
        // Each screenshot is the window at work: the level plays on under the panel.
        RealIoWait.Until(() => DarkShare(game.Screenshot(), panel) > 0.6, TimeSpan.FromSeconds(20));
    }

    // The share of the area's pixels that are dark, as the panel's plate is.
    private static double DarkShare(string shot, Rectangle area)
    {
        var image = Raylib.LoadImage(shot);
        try
        {
            var dark = 0;
            for (var y = (int)area.Y; y < area.Y + area.Height; y++)
            {
                for (var x = (int)area.X; x < area.X + area.Width; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R + c.G + c.B < 150)
                        dark++;
                }
            }
            return dark / (area.Width * area.Height);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
