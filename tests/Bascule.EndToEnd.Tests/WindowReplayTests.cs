using System.Numerics;

namespace Bascule.EndToEnd.Tests;

/// <summary>Replays in the window: a record plays there to its run's summary line, and a panel's "Watch replay" plays the session so far and comes back.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowReplayTests : IDisposable
{
    // The game-over card's two upper buttons, at the middle of a 1280 × 720 window: its top at 150, theirs 240 below, 70 high, 142 either side.
    private static readonly Vector2 TryAgain = new(640 - 142, 150 + 240 + 35);
    private static readonly Vector2 WatchReplay = new(640 + 142, 150 + 240 + 35);

    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-windowreplay-");

    public void Dispose() => _temp.Delete(recursive: true);

    [Fact]
    public void A_record_sped_up_by_keys_plays_to_its_end_in_the_window_and_prints_its_run_s_summary_line()
    {
        var data = Path.Combine(_temp.FullName, "recorded");
        var (code, line, errors) = Executable.Run("--headless", "--seconds", "10", "--bot", "greedy", "--level", "level1", "--data-dir", data);
        Assert.True(code == 0, errors);
        var record = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "last-*.bscr"));

        using var game = new LiveGame("replay", record, "--data-dir", Path.Combine(_temp.FullName, "viewer"));
        game.WaitForLog("=== PLAY STATE ===");
        game.Press("bracketright");
        game.Press("bracketright");

        Assert.Equal(0, game.WaitForExit());
        Assert.Equal(line.Trim(), Assert.Single(game.Output));
    }

    [Theory]
    [InlineData("--level", "level1")]
    [InlineData("--play", "--bot", "greedy", "--level", "level1")]
    public void A_window_session_started_at_a_level_or_played_by_the_bot_keeps_a_record_that_plays_to_its_line(params string[] kind)
    {
        var data = Path.Combine(_temp.FullName, "data");
        var (code, output, errors) = Executable.Run([.. kind, "--frames", "420", "--offline", "--data-dir", data]);
        Assert.True(code == 0, errors);
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("\"level\":\"level1\"", line);
        var record = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "last-*.bscr"));

        var (replayed, replay, replayErrors) = Executable.Run("replay", record, "--headless");

        Assert.True(replayed == 0, replayErrors);
        Assert.Equal(line, replay.Trim());
    }

    [Fact]
    public void Watch_replay_on_the_game_over_panel_plays_the_session_to_where_it_stood_and_comes_back_to_the_panel()
    {
        // Complaint a thousand times as heavy: the first cars held at the raised bridge end the session.
        var tables = Directory.CreateDirectory(Path.Combine(_temp.FullName, "tables")).FullName;
        foreach (var table in Directory.GetFiles(Path.Combine(Executable.ContentDirectory, "Offline")))
            File.Copy(table, Path.Combine(tables, Path.GetFileName(table)));
        var rounds = Path.Combine(tables, "rounds.csv");
        File.WriteAllText(rounds, File.ReadAllText(rounds).Replace("\n0,1,1,1,1,1,1", "\n0,1,1000,1,1,1,1", StringComparison.Ordinal));

        using var game = new LiveGame("--level", "level1", "--tables", tables, "--no-watch", "--offline", "--data-dir", Path.Combine(_temp.FullName, "data"));
        game.WaitForLog("=== PLAY STATE ===");
        // At 3× the first cars come three times as soon.
        game.Press("bracketright");
        game.Press("bracketright");
        game.Press("1");
        game.WaitForLog("=== GAMEOVER STATE ===");
        // The panel takes presses once it has been laid out on screen.
        Thread.Sleep(1000);
        game.Click(WatchReplay);
        game.WaitForLog("Watching the session's replay");
        game.Press("bracketright");
        game.Press("bracketright");
        game.WaitForLog("The replay ended as the session stood: ");

        // Back on the panel, whose Try again starts the level anew.
        game.Click(TryAgain);
        game.WaitForLog("Restart level level1");
    }
}
