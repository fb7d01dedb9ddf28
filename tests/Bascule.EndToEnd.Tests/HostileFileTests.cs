using Bascule.TestSupport;

namespace Bascule.EndToEnd.Tests;

/// <summary>
/// Special files, links and loops where the game reads its files: each start ends at once (no read waits on a
/// pipe or runs on through a device), says in one line what the path is, and plays on where the file is not vital.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly string _temp = System.IO.Directory.CreateTempSubdirectory("bascule-hostile-").FullName;

    public void Dispose() => System.IO.Directory.Delete(_temp, recursive: true);

    public static TheoryData<string, string, string> Cases()
    {
        var said = new Dictionary<string, string>
        {
            [HostileFiles.Pipe] = "is a named pipe, not a regular file",
            [HostileFiles.EndlessDevice] = "is a character device, not a regular file",
            [HostileFiles.Directory] = "is a directory, not a regular file",
            [HostileFiles.LinkLoop] = "leads round a loop of them",
        };
        var cases = new TheoryData<string, string, string>();
        foreach (var path in new[] { "content/settings.json", "content/physics.json", "content/levels/level1.json", "content/Offline/levels.csv", "data/prefs.json" })
        {
            foreach (var (kind, text) in said)
                cases.Add(path, kind, text);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_special_file_where_the_game_reads_is_refused_in_one_line_and_the_start_goes_on(string path, string kind, string said)
    {
        var content = Executable.CopyContent(Path.Combine(_temp, "content"));
        HostileFiles.Make(kind, Path.Combine(_temp, path));

        var (code, _, errors) = Executable.Run(TimeSpan.FromSeconds(60), null, "--headless", "--frames", "30", "--offline", "--content", content, "--data-dir", Path.Combine(_temp, "data"));

        var line = Assert.Single(errors.Split('\n'), l => l.Contains(said, StringComparison.Ordinal));
        Assert.Contains(Path.GetFileName(path), line);
        // Without its settings or its layers the game can't start (exit 1, as for a broken one); it plays on without anything else.
        Assert.Equal(path.EndsWith("settings.json", StringComparison.Ordinal) || path.EndsWith("physics.json", StringComparison.Ordinal) ? 1 : 0, code);
        HostileFiles.Remove(Path.Combine(_temp, path));
    }

    [Fact]
    public void Check_walks_a_content_folder_with_a_link_loop_once_and_ends()
    {
        var content = Executable.CopyContent(Path.Combine(_temp, "content"));
        System.IO.Directory.CreateSymbolicLink(Path.Combine(content, "materials", "again"), content);

        var (code, output, errors) = Executable.Run(TimeSpan.FromSeconds(60), null, "check", "--content", content);

        Assert.True(code == 0, output + errors);
    }
}
