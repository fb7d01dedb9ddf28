using System.Buffers.Binary;
using System.Text.Json;

namespace Bascule.EndToEnd.Tests;

public class WindowTests : IDisposable
{
    private readonly string _data = System.IO.Directory.CreateTempSubdirectory("bascule-window-").FullName;

    public void Dispose() => System.IO.Directory.Delete(_data, recursive: true);

    [Fact]
    public void The_window_opens_draws_and_saves_a_screenshot_of_its_size()
    {
        RequireDisplay();
        var shot = Path.Combine(_data, "shots", "shot.png");

        var (code, _, errors) = Executable.Run("--frames", "10", "--screenshot", shot, "--data-dir", _data);

        Assert.True(code == 0, errors);
        Assert.Equal((1280, 720), PngSize(shot));
    }

    [Fact]
    public void A_remembered_window_too_big_for_the_screen_is_clamped_and_the_fitted_placement_remembered()
    {
        RequireDisplay();
        File.WriteAllText(Path.Combine(_data, "prefs.json"), """{ "ints": { "window_width": 5000, "window_height": 3000, "window_x": 4000, "window_y": 10, "best_score_kept": 7 } }""");
        var shot = Path.Combine(_data, "shot.png");

        var (code, _, errors) = Executable.Run("--frames", "5", "--screenshot", shot, "--data-dir", _data);

        Assert.True(code == 0, errors);
        // The virtual screen of the tests is 1280 x 720.
        Assert.Equal((1280, 720), PngSize(shot));
        var ints = JsonDocument.Parse(File.ReadAllText(Path.Combine(_data, "prefs.json"))).RootElement.GetProperty("ints");
        Assert.Equal(1280, ints.GetProperty("window_width").GetInt32());
        Assert.Equal(720, ints.GetProperty("window_height").GetInt32());
        Assert.Equal(0, ints.GetProperty("window_fullscreen").GetInt32());
        Assert.Equal(7, ints.GetProperty("best_score_kept").GetInt32());
    }

    [Fact]
    public void The_render_timedemo_prints_one_json_line_of_its_figures_and_allocates_nothing_per_frame()
    {
        RequireDisplay();

        var (code, output, errors) = Executable.Run("timedemo", "--render", "--vehicles", "20", "--frames", "40");

        Assert.True(code == 0, errors);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var result = JsonDocument.Parse(line).RootElement;
        Assert.Equal(20, result.GetProperty("vehicles").GetInt32());
        Assert.Equal(40, result.GetProperty("frames").GetInt32());
        Assert.True(result.GetProperty("fps").GetDouble() > 0);
        Assert.True(result.GetProperty("empty_fps").GetDouble() > 0);
        Assert.Equal(0, result.GetProperty("bytes_per_frame").GetDouble());
    }

    private static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("The window test needs a display: run the tests under xvfb-run (tools/test.sh does)");
    }

    /// <summary>The width and height a PNG file's header gives.</summary>
    private static (int Width, int Height) PngSize(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        return (BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
    }
}
