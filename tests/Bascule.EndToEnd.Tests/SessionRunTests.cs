/*
 * Plays sessions from start to end and checks the figures they report. Play runs the executable
 * with a bot, a length and a seed and parses the one line of JSON it prints; most checks on whole
 * sessions compare such summaries. The tests that need to reach inside, to click at a bridge or to
 * trigger an event, use an InProcessGame and step it themselves. Each run has a new data
 * directory, so that no saved progress or best score passes from one to the next.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.Engine.Physics;
using Game;
using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary>Whole sessions played headless: the session driver's button presses and figures, the bots, taps through the tap surface, and seeds.</summary>
public sealed class SessionRunTests : IDisposable
{
    /// <summary>
    /// In the order they are printed: the comparison with the summary's keys is by position, so a
    /// field moved, added or dropped fails it.
    /// </summary>
    private static readonly string[] SessionFields =
        ["seconds", "frames", "levels_completed", "round", "level", "score", "best_score", "complaint_peak", "vehicles_served", "taps", "game_over"];

    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-session-");
    private int _runs;

    public void Dispose() => _temp.Delete(recursive: true);

    [Fact]
    public void Without_taps_the_tutorial_is_survived_and_the_first_level_lost()
    {
        var summary = Play("none", seconds: 600, seed: 1);

        Assert.Equal(SessionFields, summary.Select(p => p.Key));
        Assert.True((bool)summary["game_over"]!);
        Assert.Equal(1, (int)summary["levels_completed"]!);
        Assert.Equal(0, (int)summary["taps"]!);
        // An exact comparison: the peak has to reach the limit and may not go past it.
        Assert.Equal(Constants.MaxComplaint, (float)summary["complaint_peak"]!);
        // The run ends at game over, not at its budget.
        Assert.InRange((double)summary["seconds"]!, 60, 599);
        // Ties the two figures together at 60 frames a second: 11400 frames must be reported as
        // 190 seconds.
        Assert.Equal((double)summary["seconds"]!, (int)summary["frames"]! / 60.0, 9);
        Assert.True((int)summary["vehicles_served"]! > 0);
    }

    [Fact]
    public void The_greedy_bot_plays_through_the_tutorial_and_two_levels_scoring_more_than_no_player()
    {
        var greedy = Play("greedy", seconds: 600, seed: 1);
        // Plays the same seed and length as the greedy run, so the taps are what sets the two
        // apart.
        var none = Play("none", seconds: 600, seed: 1);

        Assert.True((int)greedy["levels_completed"]! >= 3, greedy.ToJsonString());
        Assert.True((int)greedy["taps"]! > 0);
        Assert.True((int)greedy["vehicles_served"]! > 2 * (int)none["vehicles_served"]!, greedy.ToJsonString());
        Assert.True((float)greedy["score"]! > (float)none["score"]!);
        // Holds because the data directory is new: there is no earlier best for this score to fall
        // short of.
        Assert.Equal((float)greedy["score"]!, (float)greedy["best_score"]!);
    }

    [Fact]
    public void One_seed_plays_the_same_session_twice_and_another_seed_a_different_one()
    {
        // The whole summary is compared as text, so a difference in any one figure counts. The two
        // runs with seed 7 use separate directories, or the second could start from what the first
        // saved.
        var first = Play("greedy", seconds: 150, seed: 7).ToJsonString();
        var again = Play("greedy", seconds: 150, seed: 7).ToJsonString();
        var other = Play("greedy", seconds: 150, seed: 8).ToJsonString();

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    // The tutorial and the first two levels as the greedy bot plays them on the shipped content. A change meant to
    // keep play as it is (moving code, renaming, one rule in place of two copies) keeps these lines; a change meant
    // to alter play records them again.
    [Theory]
    [InlineData(1, """{"seconds":190,"frames":11400,"levels_completed":2,"round":0,"level":"level2","score":656.5,"best_score":656.5,"complaint_peak":72,"vehicles_served":40,"taps":23,"game_over":false}""")]
    [InlineData(2, """{"seconds":190,"frames":11400,"levels_completed":2,"round":0,"level":"level2","score":570.5,"best_score":570.5,"complaint_peak":26.400007,"vehicles_served":38,"taps":28,"game_over":false}""")]
    [InlineData(3, """{"seconds":190,"frames":11400,"levels_completed":2,"round":0,"level":"level2","score":634,"best_score":634,"complaint_peak":23.100002,"vehicles_served":39,"taps":25,"game_over":false}""")]
    public void The_greedy_bot_plays_each_seed_to_its_recorded_summary(int seed, string summary) =>
        Assert.Equal(summary, Play("greedy", seconds: 190, seed: seed).ToJsonString());

    [Fact]
    public void A_run_of_frames_plays_no_session_and_prints_only_its_frames()
    {
        // No length in seconds is given, so no session is played and the line holds only the two
        // fields: 90 frames are 1.5 seconds.
        var (code, output, _) = Executable.Run("--headless", "--frames", "90", "--data-dir", NewDataDirectory());

        Assert.Equal(0, code);
        Assert.Equal("""{"seconds":1.5,"frames":90}""", output.Trim());
    }

    [Fact]
    public void A_click_at_a_bridge_on_screen_switches_it_and_one_beside_it_does_not()
    {
        using var game = new InProcessGame(NewDataDirectory());
        // The tutorial's own steps run from 1 to 4, so step 5 means it is done. It has to be set
        // before the start event, which then leads to level1 and not to the tutorial.
        game.Combat.TutorialStep = 5;
        game.Events.Trigger<OnCombatStart>();
        game.Run(3f);
        var bridges = game.World.Find("/level1")!.GetComponentsInChildren<BridgeHelper>();
        var bridge = Assert.Single(bridges);
        var centre = bridge.Object.GetComponent<BoxCollider>()!.Bounds.Center;
        // Follows the way a real tap takes, backwards: from the middle of the collider in the
        // world to a point on the screen. The depth of that point is dropped for the click.
        var screen = game.World.Cameras.Main!.WorldToScreenPoint(centre);

        // The miss comes first, while the bridge is still down; after a hit, a bridge that stayed
        // up would not show whether the second click had been ignored.
        game.Click(new Vector2(screen.X, screen.Y + 200f));
        Assert.False(bridge.IsUp);
        game.Click(new Vector2(screen.X, screen.Y));
        Assert.True(bridge.IsUp);
    }

    [Fact]
    public void A_restart_is_no_completed_level_and_the_next_level_follows_a_level_end_by_itself()
    {
        using var game = new InProcessGame(NewDataDirectory());
        // The driver presses the buttons that start a session, while NoBot leaves the bridges
        // alone, so the level changes come from the driver and the events alone.
        var driver = new SessionDriver(game.World, new NoBot(), new CommandMenuButtons(game.Events));
        game.Run(1f, driver);
        Assert.Equal("tutorial", game.Combat.CurrentLevel?.Id);

        game.Events.Trigger<OnLevelRestart>();
        game.Run(1f, driver);
        var summary = new RunSummary(0);
        driver.Fill(summary);
        Assert.Equal(0, summary.LevelsCompleted);

        // Runs to two seconds past the end of the level, whatever time has gone by: with the clock
        // at 2 and the end at 60, that is 60 seconds more.
        game.Run(game.Combat.LevelEndTime - (float)game.World.Clock.Time + 2f, driver);
        driver.Fill(summary);
        Assert.Equal(1, summary.LevelsCompleted);
        Assert.Equal("level1", game.Combat.CurrentLevel?.Id);
        Assert.False(summary.GameOver);
    }

    /// <summary>
    /// Fails with the run's standard error as the message when the exit code is not 0, and also
    /// when standard output holds more or fewer than one line.
    /// </summary>
    private JsonObject Play(string bot, int seconds, int seed)
    {
        var (code, output, errors) = Executable.Run(TimeSpan.FromSeconds(120), null,
            "--headless", "--seconds", seconds.ToString(), "--bot", bot, "--seed", seed.ToString(), "--data-dir", NewDataDirectory());
        Assert.True(code == 0, errors);
        return JsonNode.Parse(Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)))!.AsObject();
    }

    private string NewDataDirectory() => Path.Combine(_temp.FullName, "data" + _runs++);
}
