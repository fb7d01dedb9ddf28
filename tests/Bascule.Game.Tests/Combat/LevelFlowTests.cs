/*
 * Drives the game's level flow through sessions in a booted CombatWorld and checks the states,
 * rounds, scores, scenes and events that come out. A test builds its world with Start, begins a
 * session with Play, then moves it on with bus events, key presses and stretches of game time.
 * FinishLevel carries a level from its delay to NEXT, where the flow waits for OnNextLevel.
 * Results are read back from the log's progress lines, the bus Trace, the analytics file and the
 * CombatManager. Short tables given as text keep the expected durations and coefficients easy to
 * work out by hand.
 */
using Bascule.Engine.Input;
using Bascule.Engine.Logging;
using Game;

namespace Bascule.Game.Tests.Combat;

/// <summary>
/// xUnit makes a new instance of this class for each test case and disposes it afterwards, so no
/// world or log carries over from one case to the next.
/// </summary>
public sealed class LevelFlowTests : IDisposable
{
    /// <summary>Levels A (10 s) and B (20 s), rounds 0 and 1 (durations doubled), no tutorial.</summary>
    private static readonly Dictionary<string, string> TwoLevels = Tables.Of(
        levels: "A,10,1,1,1,1,4,false\nB,20,1,1,1,1,4,false\n",
        tutorial: "",
        rounds: "0,1,1,1,1,1,1\n1,2,1,1,1,1,1\n");

    /// <summary>
    /// Null until Start runs; both FinishLevel and Dispose use it, so a test has to call Start
    /// before anything else.
    /// </summary>
    private CombatWorld _w = null!;

    /// <summary>
    /// Shuts the world down and deletes its temporary directory, also when an assertion has failed.
    /// </summary>
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Call once per test: a second call would replace the field, and the first world would never
    /// be disposed. With null tables the session plays the shipped ones.
    /// </summary>
    private CombatWorld Start(Dictionary<string, string>? tables = null)
    {
        _w = new CombatWorld(tables);
        return _w;
    }

    /// <summary>From the delay state: play begins after the level delay and ends exactly after the level's duration.</summary>
    private void FinishLevel()
    {
        // The delay must have only just begun, with no frame stepped since, or the counts below
        // would overshoot.
        Assert.Equal("DELAY", _w.State);
        // Stopping one frame short and then stepping that frame pins each change to its exact
        // frame. A 10 s level stays in PLAY for 9.75 s, which is 39 frames of 0.25 s, and reaches
        // NEXT on the 40th.
        _w.Run(Constants.LevelDelay - CombatWorld.Frame);
        Assert.Equal("DELAY", _w.State);
        _w.Run(CombatWorld.Frame);
        Assert.Equal("PLAY", _w.State);
        _w.Run(_w.Combat.LevelDuration - CombatWorld.Frame);
        Assert.Equal("PLAY", _w.State);
        _w.Run(CombatWorld.Frame);
        Assert.Equal("NEXT", _w.State);
    }

    [Fact]
    public void A_session_plays_the_tutorial_level_in_round_0_then_after_the_tutorial_the_first_level()
    {
        var w = Start();

        w.Play();

        // The tutorial level logs no "Round" line, because no round has begun yet.
        Assert.Equal(["=== INIT STATE ===", "=== NEXT LEVEL STATE ===", "Begin tutorial level", "Start level tutorial", "=== DELAY STATE ==="], w.Progress());
        Assert.Equal(["switch tutorial", "OnLevelStart"], w.Trace);
        Assert.Equal(["gamesession_start"], w.Analytics());
        Assert.True(w.Combat.IsValidCombat);
        Assert.False(w.Combat.HideUI);
        // Round number -1 means that no round has started, yet the level still needs coefficients
        // and takes them from row 0.
        Assert.Equal(-1, w.Combat.RoundNumber);
        Assert.Equal(0, w.Combat.CurrentRound!.Number);
        Assert.Equal(60f, w.Combat.LevelDuration);
        Assert.Equal(w.World.Clock.Time + Constants.LevelDelay, w.Combat.LevelBeginTime, 4);
        Assert.Equal(w.Combat.LevelBeginTime + 60f, w.Combat.LevelEndTime);

        FinishLevel();

        Assert.Equal(["switch tutorial", "OnLevelStart", "OnLevelStarted", "sound win", "OnLevelEnd"], w.Trace);
        Assert.True(w.Combat.HideUI);
        // NEXT has no timer of its own: only OnNextLevel, or an end of the session, leads out of
        // it.
        w.Run(30f);
        Assert.Equal("NEXT", w.State);

        // Moves the tutorial past its steps; without this the next OnNextLevel would replay the
        // tutorial level.
        w.Combat.TutorialStep = 5;
        w.Events.Trigger<OnNextLevel>();
        // The second trigger arrives when level1 is already in its delay and must not skip it; the
        // single "Start level level1" line below proves that.
        w.Events.Trigger<OnNextLevel>();

        Assert.Equal("level1", w.Combat.CurrentLevel!.Id);
        Assert.Equal("level1", w.Scenes.ActiveScene!.Name);
        Assert.Equal(0, w.Combat.RoundNumber);
        Assert.Equal(["Round 0 (config number 0)", "Start level level1", "=== DELAY STATE ==="], w.Progress()[^3..]);
        Assert.Equal(1, w.Log.Count(LogLevel.Info, "Start level level1"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void A_tutorial_step_not_passed_by_the_end_of_its_level_replays_that_level_without_switching_scene()
    {
        var w = Start();
        w.Play();
        FinishLevel();
        w.Trace.Clear();

        // TutorialStep has not been raised, so the same level comes up again. Its scene is already
        // active, which is why the trace holds no "switch" line.
        w.Events.Trigger<OnNextLevel>();

        Assert.Equal("tutorial", w.Combat.CurrentLevel!.Id);
        Assert.Equal(["OnLevelStart"], w.Trace);
        Assert.Equal(2, w.Log.Count(LogLevel.Info, "Begin tutorial level"));
        Assert.Equal(-1, w.Combat.RoundNumber);
    }

    [Fact]
    public void Each_pass_through_the_levels_is_a_new_round_and_rounds_past_the_table_keep_its_last_row()
    {
        var w = Start(TwoLevels);
        w.Play();
        var played = new List<string>();

        for (var i = 0; i < 5; i++)
        {
            var c = w.Combat;
            // Records the level while it is still in its delay, when its round, row and duration
            // are already settled.
            played.Add($"{c.CurrentLevel!.Id} round {c.RoundNumber} row {c.CurrentRound!.Number} for {c.LevelDuration}");
            FinishLevel();
            w.Events.Trigger<OnNextLevel>();
        }

        // Duration is the level's own time multiplied by the row's first coefficient: B lasts 20 s
        // with row 0 and 20 * 2 = 40 s with row 1. Round 2 has no row, so A again uses row 1 and
        // lasts 10 * 2 = 20 s.
        Assert.Equal(
            ["A round 0 row 0 for 10", "B round 0 row 0 for 20", "A round 1 row 1 for 20", "B round 1 row 1 for 40", "A round 2 row 1 for 20"],
            played);
        // The loop leaves B of round 2 in its delay. Only a return to A begins a round, so there
        // are three lines and not more.
        Assert.Equal(
            ["Round 0 (config number 0)", "Round 1 (config number 1)", "Round 2 (config number 1)"],
            w.Progress().Where(line => line.StartsWith("Round ")));
    }

    [Fact]
    public void Without_a_round_row_0_the_first_round_plays_with_every_coefficient_1()
    {
        // The only row is for round 1, and its coefficients of 2 would show up in the results if
        // it were taken in place of the missing row 0.
        var w = Start(Tables.Of(levels: "A,10,1,1,1,1,4,false\n", tutorial: "", rounds: "1,2,2,2,2,2,2\n"));

        w.Play();

        var round = w.Combat.CurrentRound!;
        // Index 2 follows the INIT and NEXT LEVEL state lines; config number -1 marks that no row
        // was found.
        Assert.Equal("Round 0 (config number -1)", w.Progress()[2]);
        Assert.Equal([1f, 1f, 1f, 1f, 1f, 1f], [round.DurationCoef, round.ComplaintCoef, round.SpeedCoef, round.ScoreCoef, round.SpawnRateCoef, round.SpawnRateCoefDt]);
        Assert.Equal(10f, w.Combat.LevelDuration);
    }

    [Fact]
    public void A_first_level_named_by_the_tutorial_but_not_first_in_the_table_still_starts_a_round()
    {
        // B is not flagged as a tutorial level in the last column, so it counts as a normal level
        // and starts round 0 although A stands before it. Its duration is 20 * 3 = 60 s.
        var w = Start(Tables.Of(levels: "A,10,1,1,1,1,4,false\nB,20,1,1,1,1,4,false\n", tutorial: "1,B,5,0\n", rounds: "0,3,1,1,1,1,1\n"));

        w.Play();

        Assert.Equal("B", w.Combat.CurrentLevel!.Id);
        Assert.Equal(0, w.Combat.RoundNumber);
        Assert.Equal(60f, w.Combat.LevelDuration);
        Assert.Equal("DELAY", w.State);
    }

    [Fact]
    public void After_a_tutorial_level_in_mid_table_the_next_level_keeps_round_0_and_the_table_s_first_level_begins_round_0()
    {
        var w = Start(Tables.Of(
            levels: "A,10,1,1,1,1,4,false\nT,10,1,1,1,1,4,true\nB,20,1,1,1,1,4,false\n",
            tutorial: "1,T,5,0\n",
            rounds: "0,1,1,1,1,1,1\n1,3,1,1,1,1,1\n"));
        w.Play();
        var played = new List<string>();

        for (var i = 0; i < 3; i++)
        {
            var c = w.Combat;
            played.Add($"{c.CurrentLevel!.Id} round {c.RoundNumber} row {c.CurrentRound!.Number} for {c.LevelDuration}");
            FinishLevel();
            // Step 2 is past the table's only step, so T is not replayed and the flow goes on down
            // the table.
            c.TutorialStep = 2;
            w.Events.Trigger<OnNextLevel>();
        }

        // B follows T without starting a round, so the number stays -1 with row 0. Coming back to
        // the top of the table starts round 0, not round 1, whose coefficient of 3 would have made
        // A last 30 s.
        Assert.Equal(["T round -1 row 0 for 10", "B round -1 row 0 for 20", "A round 0 row 0 for 10"], played);
    }

    // A step that would fall on the level's last moment comes after its end and is not taken.
    [Theory]
    [InlineData(4f, new[] { 2.0, 4.0, 6.0, 8.0 })]
    [InlineData(0f, new double[0])]
    public void Play_starts_the_spawn_points_and_steps_their_rates_until_the_level_ends(float levelStep, double[] stepTimes)
    {
        var w = Start(Tables.Of(
            levels: $"A,10,1,1,1,0.5,{levelStep},false\n",
            tutorial: "",
            rounds: "0,1,1,1,1,0.8,0.5\n"));
        var active = w.World.CreateObject("active").AddComponent<RecordingSpawnPoint>();
        active.IsActive = true;
        var idle = w.World.CreateObject("idle").AddComponent<RecordingSpawnPoint>();
        // Neither of these two may receive steps: idle has an active object but IsActive left
        // false, while hidden has IsActive set on an inactive object.
        var hidden = w.World.CreateObject("hidden").AddComponent<RecordingSpawnPoint>();
        hidden.IsActive = true;
        hidden.Object.SetActive(false);
        w.Play();

        FinishLevel();
        var began = w.Combat.LevelBeginTime;
        // Runs well past the level's end, so a step timer still alive after it would add entries.
        w.Run(20f);

        // The interval is the level's step multiplied by the round's last coefficient, 4 * 0.5 = 2
        // s. A step of 0 gives no steps at all.
        Assert.Equal(stepTimes, active.Steps.Select(s => s.Time - began));
        // The factor is the level's 0.5 multiplied by the round's 0.8, given as both minimum and
        // maximum.
        Assert.All(active.Steps, s => Assert.Equal((0.4f, 0.4f), (s.Min, s.Max)));
        Assert.Empty(idle.Steps);
        Assert.Empty(hidden.Steps);
        Assert.Equal(1, w.Trace.Count(line => line == "OnLevelStarted"));
    }

    [Fact]
    public void A_restart_replays_the_level_from_its_start_in_the_same_round_and_takes_back_the_abandoned_points()
    {
        var w = Start(TwoLevels);
        w.Play();
        FinishLevel();
        w.Events.Trigger<OnNextLevel>();
        // Leaves B, a 20 s level, with 5 s to play, so that a timer surviving the restart would
        // fire during the replay.
        w.Run(Constants.LevelDelay + 15f);
        var vehicle = w.World.CreateObject("car").AddComponent<RecordingVehicle>();
        w.Combat.AddToPool(1, vehicle);
        w.Combat.SessionScore = 100f;
        w.Combat.LevelScore = 40f;
        w.Combat.Complaint = 80f;
        w.Combat.IsPaused = true;
        // Cleared after the pause above, so the trace begins with what the restart itself does.
        w.Trace.Clear();

        w.Events.Trigger<OnLevelRestart>();

        // Only the points of the abandoned attempt are taken back: 100 - 40 = 60 stays from
        // earlier levels.
        Assert.Equal((60f, 0f, 0f), (w.Combat.SessionScore, w.Combat.LevelScore, w.Combat.Complaint));
        Assert.False(w.Combat.IsPaused);
        // One entry, false: the vehicle was cleared once, with its object already inactive.
        Assert.Equal([false], vehicle.ClearedWhileActive);
        Assert.Equal(["OnPause False", "OnLevelEnd", "OnLevelStart"], w.Trace);
        Assert.Equal(["=== RESTART LEVEL STATE ===", "Restart level B", "=== DELAY STATE ==="], w.Progress()[^3..]);
        Assert.Equal(("B", 0, 20f), (w.Combat.CurrentLevel!.Id, w.Combat.RoundNumber, w.Combat.LevelDuration));
        // The abandoned attempt's end (5 s away) passes without ending the replay.
        FinishLevel();
    }

    [Theory]
    [InlineData("DELAY", true)]
    [InlineData("PLAY", true)]
    [InlineData("NEXT", false)]
    [InlineData("GAMEOVER", false)]
    public void Losing_or_regaining_focus_pauses_a_level_on_screen_only(string state, bool pauses)
    {
        var w = Start(TwoLevels);
        w.Play();
        if (state != "DELAY")
            w.Run(Constants.LevelDelay);
        // The delay has already been run above, so the level's duration alone brings it to its
        // end.
        if (state == "NEXT")
            w.Run(w.Combat.LevelDuration);
        if (state == "GAMEOVER")
            w.Events.Trigger<OnGameover>();
        Assert.Equal(state, w.State);

        w.World.Application.SetFocus(false);
        var afterLoss = w.Combat.IsPaused;
        // Reset between the two changes, so that the pause on regaining focus is seen apart from
        // the one on losing it.
        w.Combat.IsPaused = false;
        w.World.Application.SetFocus(true);

        Assert.Equal((pauses, pauses), (afterLoss, w.Combat.IsPaused));
    }

    [Fact]
    public void Game_time_standing_still_holds_the_level_timers()
    {
        var w = Start(TwoLevels);
        w.Play();
        w.Run(1f);

        w.World.Clock.TimeScale = 0f;
        // Frames still step here but add no game time. The 1 s before and the 1 s after must
        // together cover the level delay, while the first alone must not.
        w.Run(30f);
        Assert.Equal("DELAY", w.State);
        w.World.Clock.TimeScale = 1f;
        w.Run(1f);
        Assert.Equal("PLAY", w.State);
        w.World.Clock.TimeScale = 0f;
        w.Run(30f);

        Assert.Equal("PLAY", w.State);
    }

    [Theory]
    [InlineData("DELAY")]
    [InlineData("PLAY")]
    public void The_back_key_during_a_level_pauses_asks_and_pressed_a_third_time_ends_the_session_in_the_main_menu(string state)
    {
        var w = Start(TwoLevels);
        w.Play();
        if (state == "PLAY")
            w.Run(Constants.LevelDelay);
        w.Combat.SessionScore = 12.5f;
        w.Trace.Clear();

        // Each press also steps one frame. The first pauses, the second puts the question, and the
        // third counts as a yes.
        w.Press(KeyCode.Escape);
        Assert.Equal(["OnPause True"], w.Trace);
        Assert.Equal(state, w.State);
        w.Press(KeyCode.Escape);
        Assert.Equal((state, "End this session?"), (w.State, w.Combat.BackQuestion));

        w.Press(KeyCode.Escape);

        Assert.Null(w.Combat.BackQuestion);
        Assert.Equal("GAMEOVER", w.State);
        Assert.True(w.Trace.IndexOf("OnGameover") < w.Trace.IndexOf("switch mainmenu"));
        Assert.Contains("sound loose", w.Trace);
        Assert.Equal("mainmenu", w.Scenes.ActiveScene!.Name);
        Assert.False(w.Combat.IsPaused);
        Assert.True(w.Combat.HideUI);
        Assert.False(w.Combat.IsValidCombat);
        Assert.Equal(["gamesession_start", "gamesession_end score=12.5"], w.Analytics());
        Assert.False(w.World.Application.IsQuitting);
        // Outlasts the delay and the 10 s level, so a timer left over from either would show as a
        // change of state.
        w.Run(40f);
        Assert.Equal("GAMEOVER", w.State);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Resuming_puts_the_back_keys_question_away_so_the_next_press_only_asks_again()
    {
        var w = Start(TwoLevels);
        w.Play();
        w.Press(KeyCode.Escape);
        w.Press(KeyCode.Escape);
        Assert.Equal("End this session?", w.Combat.BackQuestion);

        // Resuming drops the pending question. If it stayed, the next press would answer it and
        // end the session.
        w.Combat.IsPaused = false;
        Assert.Null(w.Combat.BackQuestion);
        w.Press(KeyCode.Escape);
        w.Press(KeyCode.Escape);

        Assert.True(w.Combat.IsValidCombat);
        Assert.Equal("End this session?", w.Combat.BackQuestion);
    }

    [Fact]
    public void The_back_key_between_levels_ends_the_session_at_once_and_then_asks_to_quit()
    {
        var w = Start(TwoLevels);
        w.Play();
        FinishLevel();
        w.Trace.Clear();

        // No level is running in NEXT, so there is nothing to pause and no question comes first.
        w.Press(KeyCode.Escape);

        Assert.Equal("GAMEOVER", w.State);
        Assert.Equal(["sound loose", "OnGameover", "switch mainmenu"], w.Trace);
        Assert.False(w.Combat.IsValidCombat);
        Assert.False(w.World.Application.IsQuitting);

        w.Press(KeyCode.Escape);
        Assert.Equal("Quit?", w.Combat.BackQuestion);
        w.Press(KeyCode.Escape);

        Assert.True(w.World.Application.IsQuitting);
        // Quitting from the menu adds nothing to the trace, so the session is not ended a second
        // time.
        Assert.Equal(["sound loose", "OnGameover", "switch mainmenu"], w.Trace);
    }

    [Fact]
    public void Complaint_at_its_maximum_ends_the_game_in_the_level_scene_and_the_session_ends_when_the_player_leaves()
    {
        var w = Start(TwoLevels);
        w.Play();
        w.Run(Constants.LevelDelay + 3f);
        var vehicle = w.World.CreateObject("car").AddComponent<RecordingVehicle>();
        w.Combat.AddToPool(1, vehicle);
        w.Combat.AddScore(7f);
        w.Trace.Clear();

        Assert.True(w.Combat.ChangeComplaint(300f));

        Assert.Equal("GAMEOVER", w.State);
        Assert.Equal(["sound loose", "OnGameover"], w.Trace);
        Assert.Equal([false], vehicle.ClearedWhileActive);
        // The score is reported at game over, but the combat stays valid until the player leaves
        // the level scene.
        Assert.True(w.Combat.IsValidCombat);
        Assert.Equal("A", w.Scenes.ActiveScene!.Name);
        Assert.Equal(["gamesession_start", "gamesession_end score=7"], w.Analytics());
        // Longer than the 7 s left of level A, so its end timer must have been dropped at game
        // over, or "sound win" would appear.
        w.Run(20f);
        Assert.Equal("GAMEOVER", w.State);
        Assert.DoesNotContain("sound win", w.Trace);

        // After game over this press only leaves for the main menu; the two after it ask and then
        // quit.
        w.Press(KeyCode.Escape);
        Assert.Equal("mainmenu", w.Scenes.ActiveScene!.Name);
        Assert.False(w.Combat.IsValidCombat);
        Assert.False(w.World.Application.IsQuitting);
        w.Press(KeyCode.Escape);
        w.Press(KeyCode.Escape);
        Assert.True(w.World.Application.IsQuitting);
    }

    [Fact]
    public void A_restart_from_game_over_replays_the_level_and_later_scene_switches_no_longer_end_the_session()
    {
        var w = Start(TwoLevels);
        w.Play();
        w.Run(Constants.LevelDelay + 3f);
        w.Combat.ChangeComplaint(300f);

        w.Events.Trigger<OnLevelRestart>();

        Assert.Equal(("DELAY", 0f, false), (w.State, w.Combat.Complaint, w.Combat.HideUI));
        FinishLevel();
        // Moving from A to B switches scene. After a game over without a restart, leaving the
        // scene ends the session, so the restart has to undo that.
        w.Events.Trigger<OnNextLevel>();
        Assert.Equal("B", w.Scenes.ActiveScene!.Name);
        Assert.True(w.Combat.IsValidCombat);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Play_after_game_over_starts_a_new_session_and_play_during_a_level_is_refused()
    {
        var w = Start(TwoLevels);
        w.Play();
        FinishLevel();
        w.Events.Trigger<OnNextLevel>();
        w.Run(Constants.LevelDelay);
        w.Combat.AddScore(5f);

        // The state machine logs an error and stays in PLAY. The refused start also writes no
        // analytics event, as the list at the end shows.
        w.Play();
        Assert.Contains("Transition from Game.Combat.CombatFSM.PlayState to Game.Combat.CombatFSM.InitState not allowed", w.Errors);
        Assert.Equal("PLAY", w.State);

        w.Events.Trigger<OnGameover>();
        w.Events.Trigger<SwitchScene>("mainmenu");
        w.Play();

        Assert.Equal("DELAY", w.State);
        // The new session starts over at the first level and round 0 with no points, although the
        // last one stopped in B with 5.
        Assert.Equal(("A", 0, 0f), (w.Combat.CurrentLevel!.Id, w.Combat.RoundNumber, w.Combat.SessionScore));
        Assert.True(w.Combat.IsValidCombat);
        Assert.Equal(["gamesession_start", "gamesession_end score=5", "gamesession_start"], w.Analytics());
    }
}
