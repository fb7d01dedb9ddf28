/*
 * Checks that game speed and keyboard control change how a session is driven but not how it turns
 * out. Whole sessions are compared by their JSON summaries: Session runs one inside the test
 * process at a chosen speed, and Play runs the executable with a named bot. The other tests hold
 * an InProcessGame, start combat by triggering events, send single keys through Tap and read the
 * state after the frames have run. Each game gets a fresh data directory, so no saved progress
 * passes from one to the next.
 */
using System.Text.Json.Nodes;
using Bascule.Engine;
using Bascule.Engine.Input;
using Bascule.Engine.Logging;
using Bascule.Engine.Timing;
using Game;
using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary>Pace and hands: a session plays the same at every speed, the bridge keys and pause keys work, and the keys bot plays as greedy does.</summary>
public sealed class PaceAndKeysTests : IDisposable
{
    private const int SessionSeconds = 200;

    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-pace-");
    /// <summary>
    /// Numbers the data directories, data0, data1 and so on. Two runs sharing one could differ
    /// because of what the first had saved.
    /// </summary>
    private int _runs;

    public void Dispose() => _temp.Delete(recursive: true);

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_session_plays_to_the_same_summary_at_every_speed_and_with_the_speed_changed_by_keys(int seed)
    {
        // The run at speed 1 is the yardstick. Summaries are compared as text, so any field that
        // depends on speed or on the real time taken would break the test.
        var normal = Session(seed, speed: 1f, changeByKeys: false);

        foreach (var speed in Pace.Speeds)
            Assert.Equal(normal, Session(seed, speed, changeByKeys: false));
        Assert.Equal(normal, Session(seed, speed: 1f, changeByKeys: true));
    }

    [Fact]
    public void The_keys_bot_reaches_what_greedy_reaches_through_bridge_keys_alone()
    {
        foreach (var seed in new[] { 1, 2, 3 })
        {
            var greedy = Play("greedy", seed);
            var keys = Play("keys", seed);

            Assert.Equal(greedy.ToJsonString(), keys.ToJsonString());
            // Two sessions in which nothing happened would also be equal, so these floors make
            // sure that levels were finished and bridges tapped.
            Assert.True((int)keys["levels_completed"]! >= 3, keys.ToJsonString());
            Assert.True((int)keys["taps"]! > 10, keys.ToJsonString());
        }
    }

    [Theory]
    // Sessions in which a key's tap used to act later in its frame than a click does, after the physics step.
    [InlineData("level3", 8)]
    [InlineData("level4", 2)]
    [InlineData("level5", 5)]
    public void A_bridge_key_taps_at_the_moment_of_the_frame_a_click_does(string level, int seed)
    {
        var greedy = Play("greedy", seed, level);
        var keys = Play("keys", seed, level);

        Assert.Equal(greedy.ToJsonString(), keys.ToJsonString());
        Assert.True((int)keys["taps"]! > 10, keys.ToJsonString());
    }

    [Fact]
    public void Bridge_keys_go_left_to_right_and_a_key_tap_while_paused_by_space_waits_for_p_to_resume()
    {
        using var game = new InProcessGame(NewDataDirectory());
        game.Combat.TutorialStep = 5;
        game.Events.Trigger<OnCombatStart>();
        game.Run(3f);
        // Level 1, played by greedy, ends; its next-level button leads to level 2 and its two bridges.
        game.Run(game.Combat.LevelEndTime - (float)game.World.Clock.Time + 1f, new GreedyBot(game.World));
        game.Events.Trigger<OnNextLevel>();
        game.Run(3f);
        Assert.Equal("level2", game.Combat.CurrentLevel?.Id);
        var keys = game.World.FindAll<BridgeKeysHelper>().Single();
        var camera = game.World.Cameras.Main!;
        Assert.Equal(2, keys.Count);
        // Level 2's bridges stand one above the other on screen: numbered from the top.
        var (first, next) = (OnScreen(camera, keys.BridgeOn(1)!), OnScreen(camera, keys.BridgeOn(2)!));
        // Bridges whose X differs by less than ColumnPixels count as one column, and within it the
        // smaller Y, nearer the top, gets the lower number.
        Assert.True(MathF.Abs(first.X - next.X) < BridgeKeysHelper.ColumnPixels && first.Y < next.Y, $"{first} then {next}");
        var second = keys.BridgeOn(2)!;

        Tap(game, KeyCode.Alpha2);
        // A tap may raise the bridge at once or leave the action delayed, so either state shows
        // that the key arrived.
        Assert.True(second.IsUp || second.DelayedAction);
        // Gives a delayed action time to finish before the position is noted. Otherwise the bridge
        // could still change for the earlier tap and spoil the comparisons below.
        game.Run(6f);
        var up = second.IsUp;

        Tap(game, KeyCode.Space);
        Assert.True(game.Combat.IsPaused);
        Tap(game, KeyCode.Alpha2);
        game.Run(1f);
        // While paused the tap is only queued: a second of frames goes by and the bridge stays as
        // it was.
        Assert.True(second.IsQueued);
        Assert.Equal(up, second.IsUp);
        Assert.Contains(game.World.Find("/hud/screen/bar/keys")!.Children, label => label.ActiveInHierarchy && label.FindChild("queued")!.ActiveSelf);

        Tap(game, KeyCode.P);
        Assert.False(game.Combat.IsPaused);
        // Resuming uses the queued tap up, and the bridge then either has moved or has its action
        // delayed, as after a tap in play.
        Assert.False(second.IsQueued);
        Assert.True(second.IsUp != up || second.DelayedAction);
    }

    [Fact]
    public void Over_a_paused_level_the_settings_keep_space_and_the_back_key_to_themselves()
    {
        using var game = new InProcessGame(NewDataDirectory());
        var preferences = game.World.Container.Resolve<PreferencesManager>();
        game.Combat.TutorialStep = 5;
        game.Events.Trigger<OnCombatStart>();
        game.Run(3f);
        Tap(game, KeyCode.P);
        preferences.IsSettingsOpen = true;
        game.Run(0.1f);

        // The level is paused already, so a Space that got past the settings would resume it.
        Tap(game, KeyCode.Space);
        Assert.True(game.Combat.IsPaused);
        // One press may close just one thing. The level staying paused and valid, with no question
        // raised, shows that the key went no further than the settings.
        Tap(game, KeyCode.Escape);
        Assert.False(preferences.IsSettingsOpen);
        Assert.True(game.Combat.IsPaused);
        Assert.True(game.Combat.IsValidCombat);
        Assert.Null(game.Combat.BackQuestion);

        // On the main menu the back key closes them, and does nothing else: the question to quit comes with the next.
        game.Events.Trigger<OnGameover>();
        game.Events.Trigger<SwitchScene>("mainmenu");
        game.Run(1f);
        preferences.IsSettingsOpen = true;
        game.Run(0.1f);
        Tap(game, KeyCode.Escape);
        Assert.False(preferences.IsSettingsOpen);
        Assert.Null(game.Combat.BackQuestion);
        Tap(game, KeyCode.Escape);
        Assert.Equal(CombatManager.QuitQuestion, game.Combat.BackQuestion);
        Assert.False(game.World.Application.IsQuitting);
    }

    [Fact]
    public void A_speed_changed_while_paused_moves_no_game_time_and_is_the_speed_play_resumes_at()
    {
        using var game = new InProcessGame(NewDataDirectory());
        game.Combat.TutorialStep = 5;
        game.Events.Trigger<OnCombatStart>();
        game.Run(3f);
        Tap(game, KeyCode.P);
        // Read after the pause has taken effect, so it must match exactly after the key presses
        // and the second of frames that follow.
        var time = game.World.Clock.Time;

        Tap(game, KeyCode.RightBracket);
        Tap(game, KeyCode.RightBracket);
        game.Run(1f);

        Assert.Equal(3f, game.World.Pace.Speed);
        Assert.Equal(time, game.World.Clock.Time);
        Assert.Equal("3×", game.World.Find("/hud/screen/bar/speed/label")!.GetComponent<Bascule.Engine.UI.Text>()!.Value);
        // A frozen clock gets one step a frame whatever the speed. Once play resumes, speed 3
        // gives three steps a frame.
        Assert.Equal(1, game.World.Pace.StepsForFrame(frozen: game.World.Clock.TimeScale == 0f));
        Tap(game, KeyCode.P);
        Assert.False(game.Combat.IsPaused);
        Assert.Equal(3, game.World.Pace.StepsForFrame(frozen: game.World.Clock.TimeScale == 0f));
    }

    [Fact]
    public void A_pad_unplugged_mid_level_lets_go_of_its_keys_and_pauses_the_level()
    {
        using var game = new InProcessGame(NewDataDirectory());
        game.Combat.TutorialStep = 5;
        game.Events.Trigger<OnCombatStart>();
        game.Run(3f);
        var input = game.World.Input;
        input.SetPadConnected(true);
        // SetKey holds the key down until it is released, unlike Tap, so both are still held when
        // the pad goes.
        input.SetKey(KeyCode.PadRightShoulder, true);
        input.SetKey(KeyCode.PadA, true);
        game.Run(0.5f);
        // Shows that the held pad keys don't pause the level themselves, so the pause below comes
        // from the unplugging.
        Assert.False(game.Combat.IsPaused);

        input.SetPadConnected(false);
        // The keys must be up as soon as the pad is reported gone, before any step runs. The pause
        // is checked only after one step.
        Assert.False(input.IsKeyHeld(KeyCode.PadA) || input.IsKeyHeld(KeyCode.PadRightShoulder));
        game.World.Step(HeadlessRunner.FrameSeconds);

        Assert.True(game.Combat.IsPaused);
        Assert.True(game.Combat.IsValidCombat);
    }

    private static System.Numerics.Vector3 OnScreen(Bascule.Engine.Rendering.Camera camera, BridgeHelper bridge) =>
        camera.WorldToScreenPoint(bridge.Object.GetComponent<Bascule.Engine.Physics.BoxCollider>()!.Bounds.Center);

    /// <summary>
    /// The step after the tap lets the game act on the key, so callers can check the result
    /// straight away.
    /// </summary>
    private static void Tap(InProcessGame game, KeyCode key)
    {
        game.World.Input.Tap(key);
        game.World.Step(HeadlessRunner.FrameSeconds);
    }

    /// <summary>
    /// Plays one session in process and returns its summary as JSON. The length is in game seconds
    /// turned into frames by FramesIn, the same for each speed, and the world is shut down even if
    /// an assertion fails.
    /// </summary>
    private string Session(int seed, float speed, bool changeByKeys)
    {
        var options = LaunchOptions.Parse(["--headless", "--offline", "--content", Executable.ContentDirectory, "--data-dir", NewDataDirectory(), "--seed", seed.ToString()]);
        var world = GameBoot.Start(options, new Log(new MemoryLogSink()));
        try
        {
            world.Pace.Set(speed);
            var driver = new SessionDriver(world, new GreedyBot(world), new CommandMenuButtons(world.Container.Resolve<EventManager>()));
            // SpeedKeys wraps the driver, so the same player makes the same choices underneath.
            // The summary is still filled from the driver itself.
            IBot player = changeByKeys ? new SpeedKeys(driver) : driver;
            var summary = new HeadlessRunner(world, player, TimeSpan.FromSeconds(30)).Run(HeadlessRunner.FramesIn(SessionSeconds));
            driver.Fill(summary);
            // Without this the comparison could pass with the speed never having changed.
            if (changeByKeys)
                Assert.True(world.Pace.Changes >= 4, $"{world.Pace.Changes} changes of speed");
            return summary.ToJson();
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>
    /// Runs the executable and reads its summary. Standard output must hold exactly one line that
    /// isn't empty, so stray printing fails here. Without a level the session lasts 300 seconds;
    /// with one it starts there and lasts 400.
    /// </summary>
    private JsonObject Play(string bot, int seed, string? level = null)
    {
        string[] start = level is null ? ["--seconds", "300"] : ["--seconds", "400", "--level", level];
        var (code, output, errors) = Executable.Run(TimeSpan.FromSeconds(120), null,
            ["--headless", .. start, "--bot", bot, "--seed", seed.ToString(), "--data-dir", NewDataDirectory()]);
        Assert.True(code == 0, errors);
        return JsonNode.Parse(Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries)))!.AsObject();
    }

    private string NewDataDirectory() => Path.Combine(_temp.FullName, "data" + _runs++);
}
