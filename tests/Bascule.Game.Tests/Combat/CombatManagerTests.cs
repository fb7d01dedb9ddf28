/*
 * Checks the CombatManager's rules for complaint, score, pause, level order, tutorial steps,
 * saving, the back key and the vehicle pool. Each test runs against its own booted game, built
 * from the two small tables below, so the expected numbers follow from their rows. InSession opens
 * a session with known factors, and Heard records the manager's events with the values readable at
 * that moment. Many assertions are about the number and order of announcements, so Heard is called
 * after the set-up writes.
 */
using Bascule.Engine.Input;
using Bascule.Engine.Logging;
using Bascule.Engine.Storage;
using Game;
using Game.Data;

namespace Bascule.Game.Tests.Combat;

public sealed class CombatManagerTests : IDisposable
{
    /// <summary>
    /// The last column marks tutorial levels, and the row order matters: T0 and T1 surround A and B
    /// so that skipping and wrapping can be told apart. A's score factor of 1.5 is the only factor
    /// that is not 1.
    /// </summary>
    private const string Levels = """
        T0,20,1,1,1,1,10,true
        A,10,1,1,1.5,1,10,false
        B,10,1,1,1,1,10,false
        T1,20,1,1,1,1,10,true
        C,10,1,1,1,1,10,false

        """;

    /// <summary>
    /// The gaps are deliberate cases: step 2 names no level, step 4 has no row, and step 5 names a
    /// level that the level table lacks.
    /// </summary>
    private const string Tutorial = """
        1,T0,5,0
        2,,5,0
        3,T1,5,0
        5,X,5,0

        """;

    private readonly CombatWorld _w = new(Tables.Of(Levels, Tutorial));

    public void Dispose() => _w.Dispose();

    private CombatManager Combat => _w.Combat;

    private LevelData Level(string id) => _w.Config.LevelsData.First(l => l.Id == id);

    private List<string> Heard()
    {
        var heard = new List<string>();
        // The text is built when the event arrives, so it shows whether the values were already
        // updated before the announcement.
        _w.Events.Attach<OnCombatChanged>(() => heard.Add($"changed {Combat.Complaint} {Combat.SessionScore}/{Combat.LevelScore}"));
        _w.Events.Attach<OnGameover>(() => heard.Add("gameover"));
        return heard;
    }

    /// <summary>A running session in level A (complaint 1, score 1.5) of a round with complaint and score coefficients 2, past the tutorial.</summary>
    private void InSession(int tutorialStep = 9)
    {
        Combat.TutorialStep = tutorialStep;
        Combat.BeginSession();
        Combat.CurrentLevel = Level("A");
        // Level and round factors multiply: 10 points of score become 10 x 1.5 x 2 = 30, and 10 of
        // complaint become 10 x 1 x 2 = 20.
        Combat.CurrentRound = new RoundData { ComplaintCoef = 2f, ScoreCoef = 2f };
    }

    [Fact]
    public void A_fresh_installation_starts_at_tutorial_step_1_with_no_best_score_and_no_session()
    {
        Assert.Equal(1, Combat.TutorialStep);
        Assert.Equal(0f, Combat.BestScore);
        Assert.True(Combat.IsTutorial);
        Assert.False(Combat.IsValidCombat);
        Assert.Equal(CombatManager.HelpStateEnum.Init, Combat.HelpHighlight);
        Assert.Equal(0f, Combat.Complaint);
        Assert.NotNull(_w.World.Find("/vehicles"));
    }

    [Theory]
    [InlineData(-5f, 0f)]
    [InlineData(250f, 200f)]
    [InlineData(120.5f, 120.5f)]
    public void Complaint_is_clamped_to_its_range_and_each_write_is_announced_once(float written, float stored)
    {
        var heard = Heard();

        Combat.Complaint = written;

        Assert.Equal(stored, Combat.Complaint);
        // The range is 0 to 200, and the event already sees the clamped value, not the one
        // written.
        Assert.Equal([$"changed {stored} 0/0"], heard);
    }

    /// <summary>
    /// An accepted change is doubled by the round: 50 - 20 = 30 and 50 + 20 = 70, while 50 - 60
    /// stops at 0. In the tutorial only the rise is refused; a fall still counts.
    /// </summary>
    [Theory]
    [InlineData(false, 9, 10f, false, 50f)]
    [InlineData(true, 1, 10f, false, 50f)]
    [InlineData(true, 2, -10f, true, 30f)]
    [InlineData(true, 9, 10f, true, 70f)]
    [InlineData(true, 9, -30f, true, 0f)]
    public void A_complaint_change_is_scaled_and_refused_outside_a_session_and_when_it_rises_in_the_tutorial(
        bool session, int tutorialStep, float amount, bool applied, float complaint)
    {
        InSession(tutorialStep);
        if (!session)
            Combat.EndSession();
        // A direct write is neither scaled nor refused, so it sets the starting value even after
        // the session has ended.
        Combat.Complaint = 50f;

        Assert.Equal(applied, Combat.ChangeComplaint(amount));
        Assert.Equal(complaint, Combat.Complaint);
    }

    [Fact]
    public void Reaching_the_maximum_announces_the_change_then_game_over_and_every_later_accepted_change_repeats_it()
    {
        InSession();
        Combat.CurrentLevel = Level("B");
        Combat.Complaint = 195f;
        var heard = Heard();

        // 195 + 3 x 2 = 201 is clamped to 200 and ends the game. The change by 0 that follows is
        // still accepted and announces both events again.
        Assert.True(Combat.ChangeComplaint(3f));
        Assert.True(Combat.ChangeComplaint(0f));

        Assert.Equal(200f, Combat.Complaint);
        Assert.Equal(["changed 200 0/0", "gameover", "changed 200 0/0", "gameover"], heard);
        Assert.Equal("GAMEOVER", _w.State);
        // The second game over asks the state machine to enter the state it is already in. That is
        // refused and logged as an error, and the state stays.
        Assert.Contains("Transition from Game.Combat.CombatFSM.GameoverState to Game.Combat.CombatFSM.GameoverState not allowed", _w.Errors);
    }

    [Fact]
    public void Score_is_scaled_into_both_scores_and_the_best_score_follows_only_a_higher_session_score()
    {
        InSession();
        Combat.BestScore = 50f;
        var heard = Heard();

        // Each call adds 30. The first total stays under the best score of 50, the second reaches
        // 60 and replaces it, and the call after EndSession changes and announces nothing.
        Combat.AddScore(10f);
        Assert.Equal(50f, Combat.BestScore);
        Combat.AddScore(10f);
        Combat.EndSession();
        Combat.AddScore(10f);

        Assert.Equal(["changed 0 30/30", "changed 0 60/60"], heard);
        Assert.Equal(60f, Combat.BestScore);
    }

    [Theory]
    [InlineData(true, 100f)]
    [InlineData(false, 0f)]
    public void Clearing_the_score_clears_the_level_score_and_the_session_score_unless_only_the_level(bool onlyLevel, float session)
    {
        InSession();
        Combat.BestScore = 500f;
        Combat.SessionScore = 100f;
        Combat.LevelScore = 40f;
        var heard = Heard();

        Combat.ClearScore(onlyLevel);

        // Both scores are cleared under a single announcement, and the best score is left alone.
        Assert.Equal([$"changed 0 {session}/0"], heard);
        Assert.Equal(500f, Combat.BestScore);
    }

    [Fact]
    public void Pause_is_announced_only_when_it_changes_while_the_hud_and_the_highlight_announce_every_write()
    {
        var heard = new List<string>();
        _w.Events.Attach<OnHideUI>(() => heard.Add("hide " + Combat.HideUI));
        _w.Events.Attach<OnHelpHighlightChanged>(() => heard.Add("help " + Combat.HelpHighlight));

        Combat.IsPaused = true;
        Combat.IsPaused = true;
        Combat.IsPaused = false;
        Combat.HideUI = false;
        // The highlight is already Init in a fresh game, so this write changes nothing and must be
        // announced all the same.
        Combat.HelpHighlight = CombatManager.HelpStateEnum.Init;

        Assert.Equal(["OnPause True", "OnPause False"], _w.Trace);
        Assert.Equal(["hide False", "help Init"], heard);
    }

    /// <summary>
    /// With tutorials allowed, B is followed by T1; without them, by C. The wrap after C goes to A
    /// in both cases, never back to T0.
    /// </summary>
    [Theory]
    [InlineData(null, false, "A")]
    [InlineData("A", false, "B")]
    [InlineData("B", false, "C")]
    [InlineData("C", false, "A")]
    [InlineData("T0", false, "A")]
    [InlineData("T0", true, "A")]
    [InlineData("B", true, "T1")]
    [InlineData("T1", true, "C")]
    [InlineData("C", true, "A")]
    public void The_next_level_walks_the_table_in_order_and_wraps_to_the_first_non_tutorial_level(string? previous, bool allowTutorials, string expected)
    {
        var level = previous is null ? null : Level(previous);

        Assert.Same(Level(expected), Combat.GetNextLevel(level, allowTutorials));
    }

    [Fact]
    public void The_next_level_is_compared_by_row_not_by_id()
    {
        // An unknown row is treated like no previous level and yields A. A comparison by id would
        // have moved on to B.
        var lookalike = new LevelData { Id = "A" };

        Assert.Same(Level("A"), Combat.GetNextLevel(lookalike, false));
    }

    [Fact]
    public void A_level_table_of_tutorial_levels_only_has_no_next_level()
    {
        _w.Config.LevelsData = [Level("T0"), Level("T1")];

        // Allowing tutorials does not help here, because the start and the wrap both look for a
        // level that is not a tutorial.
        Assert.Throws<InvalidOperationException>(() => Combat.GetNextLevel(null, true));
    }

    /// <summary>
    /// Step 2 has a row without a level and falls back to T0 from step 1. Step 4 has no row at all,
    /// so it yields null and does not fall back to T1.
    /// </summary>
    [Theory]
    [InlineData(1, "T0")]
    [InlineData(2, "T0")]
    [InlineData(3, "T1")]
    [InlineData(4, null)]
    public void A_tutorial_step_plays_its_own_level_or_that_of_the_latest_earlier_step_naming_one(int step, string? expected)
    {
        // The start logged the check's word on the broken step 5; the lookup adds nothing to it.
        var atStart = _w.Errors.Count;

        var level = Combat.GetTutorialLevel(step);

        Assert.Equal(expected, level?.Id);
        Assert.Equal(atStart, _w.Errors.Count);
    }

    [Theory]
    [InlineData("1,,5,0\n", "Tutorial level '' not found")]
    [InlineData("1,X,5,0\n", "Tutorial level 'X' not found")]
    public void A_tutorial_level_missing_from_the_level_table_is_logged_and_yields_none(string rows, string error)
    {
        _w.Config.TutorialData = new ListCSVData<TutorialData>(Tables.TutorialHeader + rows, _w.World.Log);
        // Counted after the table is replaced, so that only errors logged by the lookup itself are
        // compared.
        var atStart = _w.Errors.Count;

        Assert.Null(Combat.GetTutorialLevel(1));
        Assert.Equal([error], _w.Errors[atStart..]);
    }

    [Fact]
    public void A_tutorial_step_change_is_logged_stored_and_announced_even_when_unchanged()
    {
        var heard = new List<int>();
        _w.Events.Attach<OnTutorialStepChanged>(() => heard.Add(Combat.TutorialStep));

        Combat.TutorialStep = 3;
        Combat.TutorialStep = 3;

        Assert.Equal([3, 3], heard);
        Assert.True(Combat.IsTutorial);
        Assert.True(_w.Log.Contains(LogLevel.Info, "Tutorial stage changed from 1 to 3"));
        Assert.True(_w.Log.Contains(LogLevel.Info, "Tutorial stage changed from 3 to 3"));
        // Step 4 has no row in the tutorial table, so reaching it ends the tutorial, although a
        // row for step 5 exists.
        Combat.TutorialStep = 4;
        Assert.False(Combat.IsTutorial);
    }

    [Theory]
    [InlineData("level end")]
    [InlineData("game over")]
    [InlineData("focus loss")]
    [InlineData("quit")]
    public void The_best_score_and_the_tutorial_step_reach_the_device_at_a_flush_point_not_on_each_change(string moment)
    {
        InSession();
        Combat.AddScore(10f);
        Combat.AddScore(10f);
        // Two scores and a step change have been made by now, and none of them may have created
        // the file yet.
        Assert.False(File.Exists(_w.Store.FilePath));

        switch (moment)
        {
            case "level end": _w.Events.Trigger<OnLevelEnd>(); break;
            case "game over": _w.Events.Trigger<OnGameover>(); break;
            case "focus loss": _w.World.Application.SetFocus(false); break;
            default: _w.World.Application.Quit(); break;
        }

        // A second store on the same directory knows only what is on disk, so it proves the flush:
        // 2 x 30 = 60 points and the step from InSession.
        var reopened = new KeyValueStore(_w.DataDirectory, new Log());
        Assert.Equal(60f, reopened.GetFloat("best_score"));
        Assert.Equal(9, reopened.GetInt("tutorial"));
    }

    [Fact]
    public void Regaining_focus_writes_nothing()
    {
        InSession();
        // Losing focus flushes while the best score is still 0. The 30 points added next exist
        // only in memory, so a write on regaining focus would show up as 30.
        _w.World.Application.SetFocus(false);
        Combat.AddScore(10f);

        _w.World.Application.SetFocus(true);

        Assert.Equal(0f, new KeyValueStore(_w.DataDirectory, new Log()).GetFloat("best_score"));
    }

    [Fact]
    public void The_back_key_outside_a_session_asks_then_quits_and_during_one_does_neither()
    {
        InSession();
        _w.Press(KeyCode.Escape);
        Assert.False(_w.World.Application.IsQuitting);
        Assert.Null(Combat.BackQuestion);

        // Outside a session the first press only sets the question and the second one quits. The
        // press made during the session must not count as the first.
        Combat.EndSession();
        _w.Press(KeyCode.Escape);
        Assert.Equal("Quit?", Combat.BackQuestion);
        Assert.False(_w.World.Application.IsQuitting);

        _w.Press(KeyCode.Escape);

        Assert.True(_w.World.Application.IsQuitting);
        Assert.Equal(1, _w.Log.Count(LogLevel.Info, "Player quit from application (back button)"));
    }

    [Fact]
    public void Clearing_the_vehicles_deactivates_every_pooled_vehicle_also_the_free_ones_then_clears_it_and_keeps_it()
    {
        var vehicles = new List<RecordingVehicle>();
        for (var i = 0; i < 3; i++)
        {
            var vehicle = _w.World.CreateObject("car" + i).AddComponent<RecordingVehicle>();
            Combat.AddToPool(i < 2 ? 1 : 7, vehicle);
            vehicles.Add(vehicle);
        }
        // Stands for a free vehicle waiting in the pool; clearing has to reach it as well as the
        // active ones.
        vehicles[1].Object.SetActive(false);

        Combat.ClearVehicles();
        Combat.ClearVehicles();
        _w.World.Step(CombatWorld.Frame);

        var root = _w.World.Find("/vehicles")!;
        foreach (var vehicle in vehicles)
        {
            // One entry per ClearVehicles call, both false: a vehicle is deactivated before its
            // own clearing runs, and the second call clears it again.
            Assert.Equal([false, false], vehicle.ClearedWhileActive);
            Assert.Same(root, vehicle.Object.Parent);
            Assert.False(vehicle.Object.IsDestroyed);
        }
    }

    [Fact]
    public void A_restart_before_any_level_is_refused_with_a_warning()
    {
        _w.Events.Trigger<OnLevelRestart>();
        // Three seconds give a delayed level start time to show itself before the progress is
        // checked to be empty.
        _w.Run(3f);

        Assert.True(_w.Log.Contains(LogLevel.Warning, "No level to restart"));
        Assert.Empty(_w.Progress());
    }
}
