/*
 * Starts the live game on a temporary data folder and presses F12 five times, waiting after each
 * press for the log to report a saved screenshot.
 */
using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary>The window's own keys count however short the press, as the game's keys do.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowKeyTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-windowkeys-");

    public void Dispose() => _temp.Delete(recursive: true);

    [Fact]
    public void Every_zero_length_press_of_F12_saves_a_screenshot()
    {
        // The game is disposed as this method ends, before xUnit calls Dispose and deletes the
        // folder that holds its data.
        using var game = new LiveGame("--offline", "--data-dir", Path.Combine(_temp.FullName, "data"));
        game.WaitForLog("Scene 'mainmenu' is active");

        for (var press = 0; press < 5; press++)
        {
            game.QuickPress("F12");
            game.WaitForLog("Saved a screenshot to ");
        }
    }
}
