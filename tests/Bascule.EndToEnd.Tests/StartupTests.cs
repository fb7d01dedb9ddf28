
/*
 * Starts the built executable as a user would and judges it from outside, by its exit code, its
 * two output streams and the files it leaves. The tests cover a plain headless run, where the log
 * goes and what happens when it can't be written, broken settings, a missing display and the help
 * text. The exit codes tell the cases apart: 0 for a good run, 1 for broken settings, 3 for no
 * display. Each test writes below its own temporary directory, given by flag or through the XDG
 * variables.
 */
namespace Bascule.EndToEnd.Tests;

public class StartupTests : IDisposable
{
    private readonly string _data = System.IO.Directory.CreateTempSubdirectory("bascule-e2e-").FullName;

    public void Dispose() => System.IO.Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_headless_run_steps_its_frames_logs_to_stderr_and_the_log_file_and_exits_zero()
    {
        var (code, _, errors) = Executable.Run("--headless", "--frames", "120", "--data-dir", _data);

        Assert.Equal(0, code);
        Assert.Contains("[Info] Running headless", errors);
        // These two loops only ask that the lines are there; their order among themselves is left
        // open.
        foreach (var service in new[] { "AnalyticsManager", "CombatManager", "ConfigManager", "SoundsManager", "ScenesManager" })
            Assert.Contains("[Info] Initialize Game." + service, errors);
        foreach (var table in new[] { "bridges", "spawns", "traffic", "traffic_groups", "routes_groups", "levels", "tutorial", "rounds" })
            Assert.Contains("[Info] Loaded offline config: " + table, errors);
        // The menu must come after the tables. IndexOf gives -1 for a missing line, so a log
        // without the first line fails on the left and one without the second fails on the right.
        var loaded = errors.IndexOf("[Info] All configs loaded", StringComparison.Ordinal);
        Assert.True(loaded > 0 && errors.IndexOf("[Info] Scene 'mainmenu' is active", StringComparison.Ordinal) > loaded, errors);
        Assert.DoesNotContain("[Error]", errors);
        Assert.Contains("[Info] Bye", File.ReadAllText(Path.Combine(_data, "bascule.log")));
    }

    /// <summary>
    /// Used in place of a data directory flag, so that the program picks its directories from the
    /// environment. The state path is a parameter because one test passes a path that can't be a
    /// directory.
    /// </summary>
    private Dictionary<string, string?> UserDirectories(string state) => new()
    {
        ["XDG_DATA_HOME"] = Path.Combine(_data, "data"),
        ["XDG_STATE_HOME"] = state,
    };

    [Fact]
    public void Without_a_data_dir_the_log_lives_in_the_state_directory_and_an_old_log_moves_there_once()
    {
        var state = Path.Combine(_data, "state");
        // The old place is below the data directory, the new one below the state directory; both
        // lie in the temporary directory, so a log of the user's own is not touched.
        var oldLog = Path.Combine(_data, "data", "bascule", "bascule.log");
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(oldLog)!);
        File.WriteAllText(oldLog, "old run\n");
        var log = Path.Combine(state, "bascule", "bascule.log");

        var first = Executable.Run(TimeSpan.FromSeconds(60), UserDirectories(state), "--headless", "--frames", "5");
        // The second run has the same environment but finds no old log any more, so it must not
        // report a move.
        var second = Executable.Run(TimeSpan.FromSeconds(60), UserDirectories(state), "--headless", "--frames", "5");

        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first.Errors + second.Errors);
        Assert.False(File.Exists(oldLog));
        Assert.Contains("[Info] Moved the log from ", first.Errors);
        Assert.DoesNotContain("Moved the log", second.Errors);
        // The second run has put the first one's log aside under this name, so here the first line
        // must be the heading of the first run and the last its farewell. The plain name now holds
        // the second run.
        var firstLines = File.ReadAllLines(log + ".1");
        Assert.Matches(@"\[Info\] bascule \d+\.\d+\.\d+ \(\w+\), started ", firstLines[0]);
        Assert.Contains("[Info] Bye", firstLines[^1]);
        Assert.Contains("[Info] Bye", File.ReadAllText(log));
        Assert.True(File.Exists(log + ".lock"));
    }

    [Fact]
    public void An_unwritable_state_directory_leaves_the_log_on_standard_error_with_one_warning_and_the_game_plays()
    {
        var state = Path.Combine(_data, "not-a-directory");
        // A file in this place stops a directory from being made below it even for the root user,
        // whom withdrawn write permission would not stop.
        File.WriteAllText(state, "a file where the state directory belongs");

        var (code, _, errors) = Executable.Run(TimeSpan.FromSeconds(60), UserDirectories(state), "--headless", "--frames", "30");

        Assert.True(code == 0, errors);
        // The predicate has to match exactly one line, so a warning repeated for each lost log
        // line would fail here.
        Assert.Single(errors.Split('\n'), line => line.Contains("[Warning]"));
        Assert.Contains("[Warning] Can't write the log file " + Path.Combine(state, "bascule", "bascule.log"), errors);
        Assert.Contains("[Info] Scene 'mainmenu' is active", errors);
    }

    [Fact]
    public void Quiet_leaves_standard_error_to_errors_while_the_file_keeps_the_information()
    {
        var (code, _, errors) = Executable.Run("--headless", "--frames", "30", "--data-dir", _data, "--quiet");

        Assert.True(code == 0, errors);
        // Standard error must be completely empty, while the same run's information is looked for
        // in the file below.
        Assert.Equal("", errors);
        Assert.Contains("[Info] Scene 'mainmenu' is active", File.ReadAllText(Path.Combine(_data, "bascule.log")));
    }

    [Fact]
    public void Without_a_display_the_window_run_says_so_and_fails()
    {
        // Both variables are cleared, for X11 and for Wayland, so that the desktop the tests run
        // on is not found and no window opens.
        var (code, _, errors) = Executable.Run(TimeSpan.FromSeconds(30), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--data-dir", _data);

        Assert.Equal(3, code);
        Assert.Contains("No display found", errors);
    }

    /// <summary>
    /// The cases go from broken JSON through a missing section and an unknown field to values that
    /// are null. The unknown field is reported at column 27, the opening quote of its name; the
    /// faults of the last two are named by their path in the settings instead of a position.
    /// </summary>
    [Theory]
    [InlineData("{ \"Main\": [", "settings.json:1:")]
    [InlineData("{}", "'Main'")]
    [InlineData("{ \"Main\": {}, \"Loader\": { \"OfflineMod\": false }, \"Analytics\": {} }", "settings.json:1:27: unknown field 'OfflineMod' on Game.ConfigManager+Settings")]
    [InlineData("{ \"Main\": {}, \"Loader\": { \"LevelsConfigUrl\": null }, \"Sound\": {}, \"Analytics\": {} }", "settings.json: 'Loader.LevelsConfigUrl' must be an object")]
    [InlineData("{ \"Main\": {}, \"Loader\": { \"LevelsConfigUrl\": { \"Alias\": null } }, \"Sound\": {}, \"Analytics\": {} }", "settings.json: 'Loader.LevelsConfigUrl' needs a text for Alias")]
    public void A_broken_settings_file_stops_start_up_with_one_clear_error(string settings, string expected)
    {
        // This directory holds nothing but the settings file, so start-up has to stop at the
        // settings for the one expected error to be the only one.
        var content = Path.Combine(_data, "content");
        System.IO.Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "settings.json"), settings);

        var (code, _, errors) = Executable.Run("--headless", "--frames", "1", "--content", content, "--data-dir", _data);

        Assert.Equal(1, code);
        Assert.Contains(expected, errors);
        Assert.Single(errors.Split('\n'), line => line.Contains("[Error]"));
        // Lines of a .NET stack trace begin this way; the user should get the message without one.
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public void A_table_alias_that_is_no_plain_name_leaves_its_table_missing_and_the_game_still_reaches_the_main_menu()
    {
        var content = Executable.CopyContent(Path.Combine(_data, "content"));
        var settings = Path.Combine(content, "settings.json");
        // Replaces exact text, spaces included. If the shipped settings were laid out differently,
        // nothing would be replaced and the errors expected below would not appear.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"Alias\": \"rounds\"", "\"Alias\": \"../rounds\"").Replace("\"Alias\": \"levels\"", "\"Alias\": \"\""));

        var (code, _, errors) = Executable.Run("--headless", "--frames", "10", "--content", content, "--data-dir", _data);

        Assert.Equal(0, code);
        Assert.Contains("[Error] Can't load config: ../rounds", errors);
        // The newline at the end keeps this from matching the line for ../rounds, which begins
        // with the same words.
        Assert.Contains("[Error] Can't load config: \n", errors);
        Assert.Contains("[Info] Scene 'mainmenu' is active", errors);
    }

    /// <summary>
    /// The first case passes no arguments and so is the plain window run; the second reaches the
    /// window through the timedemo command.
    /// </summary>
    [Theory]
    [InlineData()]
    [InlineData("timedemo", "--render", "--frames", "3")]
    public void A_display_whose_server_has_gone_is_no_display_and_the_window_run_fails_cleanly(params string[] args)
    {
        // A socket file left behind by a server that is no longer running.
        var number = 4000 + Environment.ProcessId % 1000;
        // The display number lies between 4000 and 4999, far above those in ordinary use, and
        // depends on the process: process 12345 gets X4345.
        var socket = $"/tmp/.X11-unix/X{number}";
        System.IO.Directory.CreateDirectory("/tmp/.X11-unix");
        // Stands before the try block on purpose: if the file is already there, the test stops
        // without the finally block deleting what another process owns.
        Assert.False(File.Exists(socket), $"{socket} is in use");
        // An ordinary empty file is enough: the name is there, but nothing can accept a connection
        // on it.
        File.WriteAllText(socket, "");
        try
        {
            var (code, _, errors) = Executable.Run(TimeSpan.FromSeconds(30), new Dictionary<string, string?> { ["DISPLAY"] = $":{number}", ["WAYLAND_DISPLAY"] = null }, [.. args, "--data-dir", _data]);

            Assert.Equal(3, code);
            Assert.Contains($"nothing listens on DISPLAY :{number}", errors);
        }
        finally
        {
            File.Delete(socket);
        }
    }

    [Fact]
    public void Help_goes_to_standard_output_and_exits_zero()
    {
        var (code, output, _) = Executable.Run("--help");

        Assert.Equal(0, code);
        // Compared from the very first character, so nothing, not even a log line, may be printed
        // before the usage.
        Assert.StartsWith("Usage: bascule [COMMAND] [FLAGS]\n", output);
        Assert.Contains("check", output);
        Assert.Contains("--bot NAME", output);
    }
}
