using System.Text.RegularExpressions;

namespace Bascule.EndToEnd.Tests;

/// <summary>What the executable prints for --version, --help and a wrong command line.</summary>
public class CommandLineTests
{
    [Fact]
    public void Version_prints_the_version_of_the_build_settings_and_the_commit_and_exits_zero()
    {
        var (code, output, errors) = Executable.Run("--version", "--frames", "x");

        Assert.True(code == 0, errors);
        var match = Regex.Match(output, @"^bascule (\d+\.\d+\.\d+) \(([0-9a-f]{12}|unknown)\)\n$");
        Assert.True(match.Success, output);
        Assert.Equal(BuildSettingsVersion(), match.Groups[1].Value);
        Assert.Equal("", errors);
    }

    [Theory]
    [InlineData(new[] { "--frames", "x" }, "bascule: --frames needs a whole number of zero or more, not 'x'")]
    [InlineData(new[] { "check", "--nope" }, "bascule: unknown flag '--nope'")]
    [InlineData(new[] { "--bot", "\u001b[31mred\nbascule: forged" }, @"bascule: --bot: unknown bot '\x1b[31mred\nbascule: forged'; the known bots are: greedy, none")]
    public void A_usage_error_prints_what_was_wrong_in_one_line_and_where_help_is_and_exits_two(string[] args, string expected)
    {
        var (code, output, errors) = Executable.Run(args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Equal(expected + "\nTry 'bascule --help'\n", errors);
    }

    [Fact]
    public void Help_for_a_command_wins_over_its_faulty_flags_and_exits_zero()
    {
        var (code, output, errors) = Executable.Run("check", "--frames", "x", "--help");

        Assert.Equal(0, code);
        Assert.StartsWith("Usage: bascule check [FLAGS]\n", output);
        Assert.Contains("--dump", output);
        Assert.Equal("", errors);
    }

    private static string BuildSettingsVersion()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            var props = Path.Combine(folder.FullName, "Directory.Build.props");
            if (File.Exists(props))
                return Regex.Match(File.ReadAllText(props), "<Version>(.*)</Version>").Groups[1].Value;
        }
        throw new InvalidOperationException("no Directory.Build.props above " + AppContext.BaseDirectory);
    }
}
