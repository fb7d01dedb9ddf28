/*
 * Tests a packaged release from the outside, using just what the archive holds. It unpacks the
 * archive into a temporary folder, checks which files are there and which are not, then runs the
 * unpacked executable for its version, a content check, a headless session, a timedemo and a short
 * run in a window. The steps build on each other: the later ones need the unpacked folder, and
 * each program's exit code is checked before its results are used.
 */
using System.Text.Json;
using Bascule.TestSupport;
using Raylib_cs;

namespace Bascule.EndToEnd.Tests;

/// <summary>
/// The release as a player gets it: the archive tools/package.sh made, unpacked into a fresh folder away from
/// the source tree and played from there, headless and in the window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ReleaseArchiveTests : IDisposable
{
    /// <summary>
    /// 50 MiB, which is 52,428,800 bytes.
    /// </summary>
    private const long MaxArchiveBytes = 50L * 1024 * 1024;
    private static readonly TimeSpan Long = TimeSpan.FromMinutes(10);
    private readonly string _temp = Directory.CreateTempSubdirectory("bascule-release-").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [ReleaseFact]
    public void The_unpacked_archive_checks_its_content_plays_a_headless_session_and_opens_its_window_with_its_icon_and_font()
    {
        // The path is made absolute because tar runs in the temporary folder, where a relative one
        // would point to the wrong place.
        var archive = Path.GetFullPath(Environment.GetEnvironmentVariable(ReleaseFactAttribute.Variable)!);
        Assert.Matches(@"bascule-\d+\.\d+\.\d+-linux-x64\.tar\.gz$", archive);
        Assert.InRange(new FileInfo(archive).Length, 1, MaxArchiveBytes);

        var unpacked = Executable.RunProgram("tar", _temp, Long, null, "-xzf", archive);
        Assert.True(unpacked.ExitCode == 0, unpacked.Errors);
        // The archive must hold one top folder named like itself: bascule-1.2.3-linux-x64.tar.gz
        // unpacks to bascule-1.2.3-linux-x64.
        var folder = Path.Combine(_temp, Path.GetFileName(archive)[..^".tar.gz".Length]);
        foreach (var file in new[] { "bascule", "LICENSE", "THIRD-PARTY-NOTICES", "INSTALL", "CHANGELOG.md", "bascule.desktop", "fonts/DejaVuSans.ttf", "fonts/LICENSE", "content/settings.json" })
            Assert.True(File.Exists(Path.Combine(folder, file)), file + " is in the archive");
        Assert.False(Directory.Exists(Path.Combine(folder, "content", "stress")), "the stress board stays out");
        // Neither debug symbols nor separate libraries may be shipped, so the executable has to
        // carry its managed code itself.
        Assert.Empty(Directory.GetFiles(folder, "*.pdb", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(folder, "*.dll", SearchOption.AllDirectories));
        foreach (var size in new[] { 256, 64 })
            AssertImage(Path.Combine(folder, "icons", $"bascule-{size}.png"), size, size);
        var notices = File.ReadAllText(Path.Combine(folder, "THIRD-PARTY-NOTICES"));
        foreach (var component in new[] { "System.CommandLine", "CsvHelper", "Raylib-cs", "raylib", "DejaVu", ".NET runtime", "Apache License" })
            Assert.Contains(component, notices);
        var desktop = Executable.RunProgram("desktop-file-validate", folder, Long, null, "bascule.desktop");
        Assert.True(desktop.ExitCode == 0, desktop.Output + desktop.Errors);

        var game = Path.Combine(folder, "bascule");
        // Comparing with the executable the tests were built with catches an archive packed from
        // another version.
        var version = Executable.RunProgram(game, _temp, Long, null, "--version");
        Assert.Equal(Executable.Run("--version").Output, version.Output);

        var check = Executable.RunProgram(game, _temp, Long, null, "check");
        Assert.True(check.ExitCode == 0, check.Output + check.Errors);

        var session = Executable.RunProgram(game, _temp, Long, null, "--headless", "--bot", "greedy", "--seconds", "40", "--data-dir", Path.Combine(_temp, "headless"));
        Assert.True(session.ExitCode == 0, session.Errors);
        // Parsing the whole of standard output means that anything printed besides the one JSON
        // summary fails the test.
        var summary = JsonDocument.Parse(session.Output).RootElement;
        Assert.True(summary.GetProperty("taps").GetInt32() > 0 && summary.GetProperty("vehicles_served").GetInt32() > 0, session.Output);
        Assert.DoesNotContain("[Error]", session.Errors);

        var timedemo = Executable.RunProgram(game, _temp, Long, null, "timedemo", "--data-dir", Path.Combine(_temp, "timedemo"));
        // The stress board was shown above to be left out, so the command must refuse with code 2
        // and say why.
        Assert.Equal(2, timedemo.ExitCode);
        Assert.Contains("timedemo measures the stress board, which only the source tree's content has", timedemo.Errors);

        var shot = Path.Combine(_temp, "window.png");
        var alsa = Path.Combine(_temp, "alsa.conf");
        // Makes ALSA's default device one that discards sound, so the run in a window doesn't
        // depend on a sound card.
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        var window = Executable.RunProgram(game, _temp, Long, new Dictionary<string, string?> { ["ALSA_CONFIG_PATH"] = alsa },
            "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(_temp, "window"), "--verbose");
        Assert.True(window.ExitCode == 0, window.Errors);
        // The icon and font lines are logged at debug level, hence --verbose. Their full paths
        // show that both came from the unpacked folder and not from the source tree or the system.
        Assert.Contains("[Debug] Window icon: " + Path.Combine(folder, "icons", "bascule-64.png"), window.Errors);
        Assert.Contains("[Debug] UI font: " + Path.Combine(folder, "fonts", "DejaVuSans.ttf"), window.Errors);
        Assert.Contains("[Info] Scene 'mainmenu' is active", window.Errors);
        AssertImage(shot, 1280, 720);
    }

    /// <summary>
    /// The pixels lie in native memory that the garbage collector doesn't free, so they are
    /// unloaded even when the assertion fails. A file that can't be loaded gives an image of size 0
    /// by 0 and fails the comparison.
    /// </summary>
    private static void AssertImage(string path, int width, int height)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
