/*
 * Checks the level generator against the committed content and against its own options. The first
 * test generates all files in memory, stress board included, and compares their text with what is
 * on disk. The second works on a temporary copy, calling both the levelgen executable and the
 * Generator class, so the committed files are not touched.
 */
using System.Diagnostics;
using Bascule.LevelGen;
using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary>The level generator: the committed layouts and templates are what it writes from the committed control points.</summary>
public sealed class LevelGenTests
{
    [Fact]
    public void Every_generated_file_in_the_content_is_what_the_generator_writes_from_its_control_points()
    {
        var content = Executable.ContentDirectory;
        var files = Generator.Files(content, new Selection(Stress: true)).ToList();

        Assert.Contains(files, f => f.Path == "stress/stress.json");
        // The exact total catches a file the generator no longer returns; the comparison below
        // looks just at returned files and would miss it.
        Assert.Equal(Generator.LevelIds(content).Count + 19, files.Count);
        var stale = files.Where(f => !File.Exists(Path.Combine(content, f.Path)) || File.ReadAllText(Path.Combine(content, f.Path)) != f.Text)
            .Select(f => "content/" + f.Path).ToList();
        Assert.True(stale.Count == 0, "edited by hand, or the generator not run since its control points changed: " + string.Join(", ", stale));
    }

    [Fact]
    public void Help_writes_nothing_only_writes_one_level_and_the_stress_board_is_written_only_when_asked()
    {
        var temp = Directory.CreateTempSubdirectory("bascule-levelgen-");
        try
        {
            var content = Executable.CopyContent(temp.FullName);
            var level1 = Path.Combine(content, "levels", "level1.json");
            var level2 = Path.Combine(content, "levels", "level2.json");
            // The marker text differs from real output, so a write to either file shows as a
            // changed text.
            File.WriteAllText(level1, "stale");
            File.WriteAllText(level2, "stale");

            var help = Process.Start(new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "levelgen"), ["--help", "--content", content])
            {
                RedirectStandardOutput = true,
            })!;
            // Output is read to its end before the wait, since a child blocked on a full pipe
            // would not exit.
            var usage = help.StandardOutput.ReadToEnd();
            help.WaitForExit();
            Assert.Equal(0, help.ExitCode);
            Assert.Contains("--only LEVEL", usage);
            Assert.Equal("stale", File.ReadAllText(level1));

            Assert.Equal(["levels/level1.json"], Generator.Write(content, new Selection(Only: "level1")));
            Assert.Equal(File.ReadAllText(Path.Combine(Executable.ContentDirectory, "levels", "level1.json")), File.ReadAllText(level1));
            Assert.Equal("stale", File.ReadAllText(level2));
            Assert.DoesNotContain(Generator.Files(content, new Selection()), f => f.Path.StartsWith("stress/", StringComparison.Ordinal));
        }
        finally
        {
            temp.Delete(recursive: true);
        }
    }
}
