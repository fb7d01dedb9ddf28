namespace Bascule.EndToEnd.Tests;

public class WindowTests : IDisposable
{
    private readonly string _data = System.IO.Directory.CreateTempSubdirectory("bascule-window-").FullName;

    public void Dispose() => System.IO.Directory.Delete(_data, recursive: true);

    [Fact]
    public void The_window_opens_draws_and_saves_a_screenshot()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("The window test needs a display: run the tests under xvfb-run (tools/test.sh does)");
        var shot = Path.Combine(_data, "shot.png");

        var (code, _, errors) = Executable.Run("--frames", "10", "--screenshot", shot, "--data-dir", _data);

        Assert.True(code == 0, errors);
        var bytes = File.ReadAllBytes(shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
    }
}
