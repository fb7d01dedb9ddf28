/*
 * Starts the game executable in a real window and judges it from outside: by exit code, output,
 * log lines, saved files and the pixels of a screenshot. Every run goes through RunWindow, which
 * needs a display and writes the ALSA configuration that decides whether the game finds a sound
 * device. That configuration, the screenshots and the preferences live in one temporary directory,
 * made anew for each test because xUnit builds a new instance per test, and deleted by Dispose.
 * Files are read only after the run has returned.
 */
using System.Text.Json;
using Bascule.TestSupport;
using Raylib_cs;

namespace Bascule.EndToEnd.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the window tests that share this
/// name never compete for the display.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests : IDisposable
{
    private readonly string _data = System.IO.Directory.CreateTempSubdirectory("bascule-window-").FullName;

    public void Dispose() => System.IO.Directory.Delete(_data, recursive: true);

    /// <summary>
    /// ALSA_CONFIG_PATH makes the ALSA library read this text as its configuration, so the test and
    /// not the machine decides which devices exist. A missing display fails the test instead of
    /// skipping it.
    /// </summary>
    private (int Code, string Output, string Errors) RunWindow(string alsaConfig, params string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("The window test needs a display: run the tests under xvfb-run (tools/test.sh does)");
        var config = Path.Combine(_data, "alsa.conf");
        File.WriteAllText(config, alsaConfig);
        return Executable.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = config }, args);
    }

    /// <summary>
    /// A call with a single string binds here, not to the params overload above: C# prefers a
    /// method that applies without expanding its params array. So RunWindow(shot) takes the text as
    /// the screenshot's path and runs 10 frames.
    /// </summary>
    private (int Code, string Output, string Errors) RunWindow(string shot, int frames = 10) =>
        RunWindow(NullSoundDevice, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", _data);

    /// <summary>
    /// Overrides ALSA's default device with its null plugin, which accepts sound and discards it,
    /// so the game can open a device on a machine without sound hardware.
    /// </summary>
    private const string NullSoundDevice = "pcm.!default { type null }\n";

    [Fact]
    public void The_window_opens_on_the_main_menu_with_its_title_and_sound_and_saves_a_screenshot_of_its_size()
    {
        // Nothing here makes the "shots" directory; the game has to create it for the image to
        // load below.
        var shot = Path.Combine(_data, "shots", "shot.png");

        var (code, output, errors) = RunWindow(shot);

        Assert.True(code == 0, errors);
        Assert.DoesNotContain("No sound device", output + errors);
        var image = Raylib.LoadImage(shot);
        // The image lies in native memory that the garbage collector doesn't free, so it is
        // unloaded even when an assertion throws.
        try
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            // The title's letters, in their yellow, fill part of the band the layout gives it, centred above the middle.
            var yellow = Count(image, image.Width / 2 - 400, image.Height / 2 - 160, image.Width / 2 + 400, image.Height / 2 + 40,
                c => c.R > 220 && c.G > 190 && c.B < 130);
            // The band is 800 by 200, or 160,000 pixels, so the range is about 3 % to 38 % of it:
            // a missing title fails, and so does a band filled with yellow.
            Assert.InRange(yellow, 5_000, 60_000);
            // The frame-rate overlay: white figures in the bottom-left band, 2 % of the screen high, a few pixels
            // above the edge, and none in the top-left corner, where a level's score panel is.
            Assert.True(Count(image, 0, 702, 200, 716, IsWhite) > 30, "the frame-rate overlay is drawn");
            Assert.Equal(0, Count(image, 0, 0, 200, 40, IsWhite));
            // The point (1275, 715) lies outside both the title's band and the overlay's, and must
            // match the colour exactly, without tolerance.
            Assert.Equal(new Color(31, 84, 107, 255), Raylib.GetImageColor(image, image.Width - 5, image.Height - 5));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static bool IsWhite(Color c) => c.R > 230 && c.G > 230 && c.B > 230;

    /// <summary>
    /// Left and top are inclusive, right and bottom exclusive: 0, 702, 200, 716 covers 200 × 14 =
    /// 2,800 pixels. Callers keep the area within the image.
    /// </summary>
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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_sound_device_the_game_says_so_once_and_runs_silently_its_libraries_chatter_as_debug_lines(bool verbose)
    {
        // A configuration holding only a comment defines no device at all, so opening the default
        // one fails.
        var (code, _, errors) = RunWindow("# no devices\n", verbose ? ["--frames", "10", "--data-dir", _data, "--verbose"] : ["--frames", "10", "--data-dir", _data]);

        Assert.True(code == 0, errors);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(errors, "No sound device: running silently"));
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A line that a library printed by itself, without the time and level, would fail here;
        // "0.123 [Info] text" passes.
        Assert.All(lines, line => Assert.Matches(@"^ *\d+\.\d{3} \[(Debug|Info|Warning|Error)\] ", line));
        Assert.Contains(lines, line => line.Contains("[Warning] raylib: AUDIO: Failed to initialize playback device"));
        // Equality with the flag checks both ways: debug lines must appear with --verbose and must
        // be absent without it.
        Assert.Equal(verbose, lines.Any(line => line.Contains("[Debug] raylib: ")));
        Assert.Equal(verbose, lines.Any(line => line.Contains("[Debug] sound driver: ")));
        Assert.DoesNotContain(lines, line => line.Contains("[Info] raylib: "));
        // The log file stays free of debug lines in both cases, so --verbose changes only the
        // error output.
        Assert.DoesNotContain(File.ReadAllLines(Path.Combine(_data, "bascule.log")), line => line.Contains("[Debug]"));
    }

    [Fact]
    public void A_remembered_window_too_big_for_the_screen_is_clamped_and_the_fitted_placement_remembered()
    {
        // The size and the x position lie beyond the screen. The last key has nothing to do with
        // the window and must survive when the game rewrites the file.
        File.WriteAllText(Path.Combine(_data, "prefs.json"), """{ "ints": { "window_width": 5000, "window_height": 3000, "window_x": 4000, "window_y": 10, "best_score_kept": 7 } }""");
        var shot = Path.Combine(_data, "shot.png");

        var (code, _, errors) = RunWindow(shot, frames: 5);

        Assert.True(code == 0, errors);
        // The virtual screen of the tests is 1280 x 720.
        var image = Raylib.LoadImage(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Raylib.UnloadImage(image);
        var ints = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "prefs.json"))).RootElement.GetProperty("ints");
        Assert.Equal(1280, ints.GetProperty("window_width").GetInt32());
        Assert.Equal(720, ints.GetProperty("window_height").GetInt32());
        // This key was not in the file written above, so finding it shows that the game saved the
        // placement itself.
        Assert.Equal(0, ints.GetProperty("window_fullscreen").GetInt32());
        Assert.Equal(7, ints.GetProperty("best_score_kept").GetInt32());
    }

    [Fact]
    public void The_render_timedemo_measures_the_stress_board_with_its_vehicles_out_and_the_hud_over_it()
    {
        var shot = Path.Combine(_data, "stress.png");

        var (code, output, errors) = RunWindow(NullSoundDevice, "timedemo", "--render", "--vehicles", "20", "--frames", "40", "--screenshot", shot);

        Assert.True(code == 0, errors);
        // Standard output must hold the JSON result and nothing else, so that a script can parse
        // it; log lines go to the error output.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var result = JsonDocument.Parse(line).RootElement;
        Assert.True(result.GetProperty("vehicles").GetInt32() >= 20, line);
        Assert.Equal(40, result.GetProperty("frames").GetInt32());
        Assert.True(result.GetProperty("fps").GetDouble() > 0);
        Assert.True(result.GetProperty("empty_fps").GetDouble() > 0);
        Assert.Contains("Start level level5", errors);
        // The HUD's dark score panel, top left, over the board the camera was brought down to.
        var image = Raylib.LoadImage(shot);
        try
        {
            // The area is 260 × 20 = 5,200 pixels, so more than 2,000 dark ones is about two
            // fifths, which leaves room for lighter content on the panel.
            Assert.True(Count(image, 40, 40, 300, 60, static c => c.R < 60 && c.G < 70 && c.B < 80) > 2_000, "the HUD is drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_render_timedemo_of_the_game_measures_a_level_in_play_reached_through_the_menu_with_vehicles_added_at_the_size_asked()
    {
        var (code, output, errors) = RunWindow(NullSoundDevice, "timedemo", "--render", "--play", "--vehicles", "50", "--frames", "30", "--size", "1000x600");

        Assert.True(code == 0, errors);
        var result = JsonDocument.Parse(Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries))).RootElement;
        // The arguments name no level, so this one is the game's own choice on the way through the
        // menu.
        Assert.Equal("level1", result.GetProperty("level").GetString());
        // The added vehicles and the level's own traffic.
        Assert.True(result.GetProperty("vehicles").GetInt32() > 50, output);
        Assert.Equal(30, result.GetProperty("frames").GetInt32());
        Assert.Equal("1000x600", result.GetProperty("size").GetString());
        Assert.True(result.GetProperty("fps").GetDouble() > 0);
        Assert.True(result.GetProperty("limit_fps").GetDouble() > 0);
        Assert.True(result.GetProperty("unreflected_fps").GetDouble() > 0);
    }
}
