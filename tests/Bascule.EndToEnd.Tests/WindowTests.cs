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
            var yellow = 0;
            for (var y = image.Height / 2 - 160; y < image.Height / 2 + 40; y++)
            {
                for (var x = image.Width / 2 - 400; x < image.Width / 2 + 400; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 220 && c.G > 190 && c.B < 130)
                        yellow++;
                }
            }
            Assert.InRange(yellow, 5_000, 60_000);
            Assert.Equal(new Color(31, 84, 107, 255), Raylib.GetImageColor(image, image.Width - 5, image.Height - 5));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void Without_a_sound_device_the_game_says_so_once_and_runs_silently()
    {
        var (code, output, errors) = RunWindow(Path.Combine(_data, "shot.png"), "# no devices\n");

        Assert.True(code == 0, errors);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(errors, "No sound device: running silently"));
    }
}
