using Bascule.TestSupport;
using Raylib_cs;

namespace Bascule.EndToEnd.Tests;

public class WindowTests : IDisposable
{
    private readonly string _data = System.IO.Directory.CreateTempSubdirectory("bascule-window-").FullName;

    public void Dispose() => System.IO.Directory.Delete(_data, recursive: true);

    private (int Code, string Output, string Errors) RunWindow(string shot, string alsaConfig)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("The window test needs a display: run the tests under xvfb-run (tools/test.sh does)");
        var config = Path.Combine(_data, "alsa.conf");
        File.WriteAllText(config, alsaConfig);
        using var screen = ScreenLock.Take();
        return Executable.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config },
            "--frames", "10", "--screenshot", shot, "--data-dir", _data);
    }

    [Fact]
    public void The_window_opens_on_the_main_menu_with_its_title_and_sound()
    {
        var shot = Path.Combine(_data, "shot.png");

        var (code, output, errors) = RunWindow(shot, "pcm.!default { type null }\n");

        Assert.True(code == 0, errors);
        Assert.DoesNotContain("No sound device", output + errors);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The title's letters, in their yellow, fill part of the band the layout gives it, centred above the middle.
            var yellow = Count(image, image.Width / 2 - 400, image.Height / 2 - 160, image.Width / 2 + 400, image.Height / 2 + 40,
                c => c.R > 220 && c.G > 190 && c.B < 130);
            Assert.InRange(yellow, 5_000, 60_000);
            // The frame-rate overlay: white figures in the top-left band, 2 % of the screen high, and none below it.
            Assert.True(Count(image, 0, 0, 200, 14, IsWhite) > 30, "the frame-rate overlay is drawn");
            Assert.Equal(0, Count(image, 0, 20, 200, 40, IsWhite));
            Assert.Equal(new Color(31, 84, 107, 255), Raylib.GetImageColor(image, image.Width - 5, image.Height - 5));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool IsWhite(Color c) => c.R > 230 && c.G > 230 && c.B > 230;

    private static int Count(Image image, int left, int top, int right, int bottom, Func<Color, bool> kind)
    {
        var count = 0;
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                if (kind(Raylib.GetImageColor(image, x, y)))
                    count++;
            }
        }
        return count;
    }

    [Fact]
    public void Without_a_sound_device_the_game_says_so_once_and_runs_silently()
    {
        var (code, output, errors) = RunWindow(Path.Combine(_data, "shot.png"), "# no devices\n");

        Assert.True(code == 0, errors);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(errors, "No sound device: running silently"));
    }
}
