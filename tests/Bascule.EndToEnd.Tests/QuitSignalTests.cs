/*
 * Ends a running game from outside and checks its exit code and what it saved to prefs.json. The
 * first test starts the headless executable itself, watches its error output for a line that shows
 * the right moment, then sends the signal with kill. The second uses LiveGame to do the same to a
 * game with a window, or to destroy the window. In both, the preferences are read only after the
 * process has ended, since saving is part of quitting.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Bascule.TestSupport;

namespace Bascule.EndToEnd.Tests;

/// <summary>The signals that end a program from outside, and a window taken away, are a quit: the game saves, then ends.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class QuitSignalTests : IDisposable
{
    private readonly string _data = System.IO.Directory.CreateTempSubdirectory("bascule-signals-").FullName;

    public void Dispose() => System.IO.Directory.Delete(_data, recursive: true);

    private string Prefs => File.ReadAllText(Path.Combine(_data, "prefs.json"));

    /// <summary>
    /// Captures the stage changed to. A session logs several such lines, and the last gives the
    /// step that should have been saved.
    /// </summary>
    [GeneratedRegex(@"Tutorial stage changed from \d+ to (\d+)")]
    private static partial Regex StepChanged();

    /// <summary>
    /// TERM is signal 15, INT 2, HUP 1 and QUIT 3, so TERM gives 128 + 15 = 143 and HUP 129.
    /// </summary>
    [Theory]
    [InlineData("TERM", "menu", 143)]
    [InlineData("INT", "menu", 130)]
    [InlineData("HUP", "menu", 129)]
    [InlineData("QUIT", "menu", 131)]
    [InlineData("TERM", "level", 143)]
    [InlineData("INT", "level", 130)]
    [InlineData("HUP", "level", 129)]
    [InlineData("QUIT", "level", 131)]
    public void A_signal_at_the_menu_or_in_a_level_saves_the_step_reached_then_ends_with_128_plus_its_number(string signal, string screen, int code)
    {
        // A menu run waits there for ever; a level run plays the tutorial at full speed until the signal.
        string[] run = screen == "menu" ? ["--headless"] : ["--headless", "--seconds", "100000", "--bot", "greedy"];
        // The signals a background shell or nohup ignores come back to their defaults for the game.
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true };
        string[] command = ["--default-signal=INT,QUIT,HUP", Path.Combine(Executable.Directory, "bascule"), .. run, "--offline", "--data-dir", _data];
        foreach (var arg in command)
            start.ArgumentList.Add(arg);
        // env replaces itself with the game and keeps its process id, so the id and the exit code
        // read below are the game's own.
        using var game = Process.Start(start)!;
        var errors = new System.Text.StringBuilder();
        var waitFor = screen == "menu" ? "Scene 'mainmenu' is active" : "Tutorial stage changed from 1 to 2";
        var reached = new ManualResetEventSlim();
        game.ErrorDataReceived += (_, e) =>
        {
            // The handler runs on another thread while the output arrives, and StringBuilder is
            // not made for use from several threads.
            lock (errors)
                errors.AppendLine(e.Data);
            if (e.Data?.Contains(waitFor, StringComparison.Ordinal) == true)
                reached.Set();
        };
        game.BeginErrorReadLine();
        // Reads standard output though nobody needs it: a full pipe would block the game's next
        // write and it would never end.
        _ = game.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(reached.Wait(TimeSpan.FromSeconds(60)), "the game did not reach the " + screen);
            using (var kill = Process.Start("kill", ["-s", signal, game.Id.ToString()]))
                kill.WaitForExit();
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
            // The wait with a time limit can return before the last error lines have been handed
            // over. This one, without a limit, also waits for the end of the redirected output, so
            // the log read below is complete.
            game.WaitForExit();
        }
        finally
        {
            // A game the signal did not end would play on after the test.
            if (!game.HasExited)
                game.Kill();
        }
        var log = errors.ToString();
        Assert.Equal(code, game.ExitCode);
        Assert.Contains($"Received SIG{signal}: saving and quitting", log);
        if (screen == "level")
        {
            var step = StepChanged().Matches(log).Last().Groups[1].Value;
            Assert.Contains($"\"tutorial\": {step}", Prefs);
        }
    }

    /// <summary>
    /// A signal gives 128 plus its number, while losing the window counts as an ordinary quit and
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData("signal", 143)]
    [InlineData("window taken away", 0)]
    public void The_window_game_saves_its_placement_and_ends_on_a_signal_or_a_forced_close(string how, int code)
    {
        using var game = new LiveGame("--offline", "--data-dir", _data);
        game.WaitForLog("Scene 'mainmenu' is active");

        if (how == "signal")
            game.Signal("TERM");
        else
            game.DestroyWindow();

        Assert.Equal(code, game.WaitForExit());
        Assert.Contains("\"window_width\": 1280", Prefs);
    }
}
