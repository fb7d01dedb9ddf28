/*
 * Runs the executable with command lines that end before any play and checks the exit code and
 * both output streams exactly. Version and help go to standard output with code 0; a usage error
 * leaves that empty, writes two lines to standard error and gives code 2.
 */
using System.Text.RegularExpressions;

namespace Bascule.EndToEnd.Tests;

/// <summary>What the executable prints for --version, --help and a wrong command line.</summary>
public class CommandLineTests
{
    [Fact]
    public void Version_prints_the_version_of_the_build_settings_and_the_commit_and_exits_zero()
    {
        // The faulty --frames value is there on purpose: --version must win over it.
        var (code, output, errors) = Executable.Run("--version", "--frames", "x");

        Assert.True(code == 0, errors);
        // The commit is 12 hex digits, or "unknown" where the build had none to give.
        var match = Regex.Match(output, @"^bascule (\d+\.\d+\.\d+) \(([0-9a-f]{12}|unknown)\)\n$");
        Assert.True(match.Success, output);
        Assert.Equal(BuildSettingsVersion(), match.Groups[1].Value);
        Assert.Equal("", errors);
    }

    /// <summary>
    /// The --bot case carries an escape character and a newline; both must come out escaped, or the
    /// argument could add a line of its own to the message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "x" }, "--frames needs a whole number of zero or more, not 'x'")]
    [InlineData(new[] { "check", "--nope" }, "unknown flag '--nope'")]
    [InlineData(new[] { "--bot", "\u001b[31mred\nbascule: forged" }, @"--bot: unknown bot '\x1b[31mred\nbascule: forged'; the known bots are: ")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a path")]
    [InlineData(new[] { "--content", "" }, "--content needs a path")]
    [InlineData(new[] { "--tables", "" }, "--tables needs a path")]
    [InlineData(new[] { "--data-dir" }, "'--data-dir'")]
    [InlineData(new[] { "--online", "http://127.0.0.1:9/tables", "--offline" }, "exclude each other")]
    [InlineData(new[] { "--http-timeout", "0" }, "--http-timeout needs a number of seconds above 0")]
    [InlineData(new[] { "timedemo", "--render", "--vehicles", "-3" }, "--vehicles needs a whole number of zero or more, not '-3'")]
    public void A_usage_error_prints_what_was_wrong_in_one_line_and_where_help_is_and_exits_two(string[] args, string expected)
    {
        var (code, output, errors) = Executable.Run(args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("bascule: ", lines[0]);
        Assert.Contains(expected, lines[0]);
        Assert.Equal("Try 'bascule --help'", lines[1]);
    }

    [Fact]
    public void Help_for_a_command_wins_over_its_faulty_flags_and_exits_zero()
    {
        // The same --frames x is a usage error when --help is absent.
        var (code, output, errors) = Executable.Run("check", "--frames", "x", "--help");

        Assert.Equal(0, code);
        Assert.StartsWith("Usage: bascule check [FLAGS]\n", output);
        Assert.Contains("--dump", output);
        Assert.Equal("", errors);
    }

    /// <summary>
    /// Reads the version from the nearest Directory.Build.props at or above the test's output
    /// folder, so the expected number follows the build settings. A file without a Version element
    /// gives an empty string, which the caller's comparison then rejects.
    /// </summary>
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
