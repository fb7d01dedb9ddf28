/*
 * Tests the HUD widgets on a booted game: score counters, time label, progress bar, complaint
 * meter, timer flourish, centred message and the groups that follow HideUI. A test changes the
 * combat state or triggers an event, steps the clock through HudWorld and reads labels, fills,
 * scales and positions back. Timing matters throughout: a level starts counting down 2 s after
 * Play, and the tests add up their steps against that delay and the 100 s duration. Where no step
 * lies between a change and its assertion, the widget must react within the call itself.
 */
using System.Numerics;
using Bascule.Engine.UI;
using Bascule.TestSupport;
using Bascule.Game.Tests.Combat;
using Game;

namespace Bascule.Game.Tests.Hud;

public sealed class HudWidgetTests : IDisposable
{
    /// <summary>One level of 100 s, no tutorial, every coefficient 1.</summary>
    private static readonly Dictionary<string, string> OneLevel = Tables.Of(
        levels: "A,100,1,1,1,1,50,false\n", tutorial: "", rounds: "0,1,1,1,1,1,1\n");

    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each case has its own
    /// world, and Dispose releases it afterwards.
    /// </summary>
    private readonly HudWorld _h = new(OneLevel);

    public void Dispose() => _h.Dispose();

    private CombatManager Combat => _h.W.Combat;

    /// <summary>
    /// Picks the sound lines out of the shared trace, which also holds scene switches and events;
    /// tests clear the trace first to count from a known point.
    /// </summary>
    private List<string> Sounds() => _h.W.Trace.Where(line => line.StartsWith("sound ")).ToList();

    [Theory]
    [InlineData(12.2f, "13")]
    [InlineData(12f, "12")]
    [InlineData(0.01f, "1")]
    public void A_score_is_shown_rounded_up(float score, string shown)
    {
        _h.W.Play();
        Combat.SessionScore = score;
        // Writing SessionScore is followed by a hand-made OnCombatChanged, the event on which the
        // counters refresh.
        _h.W.Events.Trigger<OnCombatChanged>();

        Assert.Equal(shown, _h.Label("session").Value);
    }

    [Fact]
    public void A_changed_score_pops_and_sounds_and_the_same_text_again_is_silent()
    {
        _h.W.Play();
        // A full second lets effects of the session start run out before the trace is cleared, so
        // the sound found below belongs to the score change.
        _h.Step(1f);
        _h.W.Trace.Clear();

        Combat.AddScore(4.2f);
        // 4.2 points are shown as 5, and AddScore refreshes the label without an event from the
        // test.
        Assert.Equal("5", _h.Label("session").Value);
        Assert.Equal(["sound points"], Sounds());
        _h.Step(0.05f);
        Assert.True(_h.Find("session").Transform.LocalScale.X > 1.1f);

        // A complaint change refreshes the counter too, with the same text: neither sound nor pop.
        _h.Step(0.5f);
        _h.W.Trace.Clear();
        Combat.Complaint = 10f;
        _h.Step(0.05f);
        Assert.Empty(Sounds());
        Assert.Equal(Vector3.One, _h.Find("session").Transform.LocalScale);
        // The best counter does not animate.
        Assert.Equal("Best 5", _h.Label("best").Value);
    }

    [Fact]
    public void A_second_change_during_a_pop_stops_it_where_it_stands_and_pops_again_from_there()
    {
        _h.W.Play();
        _h.Step(1f);
        var transform = _h.Find("session").Transform;

        Combat.SessionScore = 1f;
        _h.W.Events.Trigger<OnCombatChanged>();
        _h.Step(0.05f);
        var between = transform.LocalScale.X;
        // The upper bound shows that the pop has not yet reached its peak of 2, so the second
        // change really does interrupt it on the way up.
        Assert.InRange(between, 1.1f, 1.99f);

        Combat.SessionScore = 2f;
        _h.W.Events.Trigger<OnCombatChanged>();
        // The second change must not make the scale jump: it stays where the first pop left it
        // until the clock moves on.
        Assert.Equal(between, transform.LocalScale.X);
        // The new pop takes 0.1 s from the interrupted scale up to 2 and another 0.1 s back down
        // to 1.
        _h.Step(0.1f);
        Assert.Equal(2f, transform.LocalScale.X, 3);
        _h.Step(0.1f);
        Assert.Equal(1f, transform.LocalScale.X, 3);
    }

    [Fact]
    public void An_unknown_score_type_raises_and_leaves_the_label_as_it_was()
    {
        var counter = _h.Find("best").GetComponent<ScoreHelper>()!;
        var before = _h.Label("best").Value;
        // The cast makes a value outside the named score types, which reaches the widget's
        // fallback branch.
        counter.scoreType = (ScoreTypeEnum)7;

        // The widget's exception passes through Trigger to the caller, so a faulty counter is
        // noticed where the event was raised.
        var error = Assert.Throws<InvalidOperationException>(() => _h.W.Events.Trigger<OnCombatChanged>());

        Assert.Equal("Unknown type 7", error.Message);
        Assert.Equal(before, _h.Label("best").Value);
    }

    [Fact]
    public void The_time_label_and_the_bar_read_full_before_the_level_counts_down_and_read_empty_outside_a_session()
    {
        _h.Step(0.1f);
        Assert.Equal("N/A", _h.Label("time").Value);
        Assert.Equal(0f, _h.Image("progress/bar").FillAmount);

        _h.W.Play();
        _h.Step(0.5f);
        // Only 0.5 s of the 2 s start delay has passed, so the label shows the full 100 s as
        // 01:40.
        Assert.Equal("01:40", _h.Label("time").Value);
        Assert.Equal(0f, _h.Image("progress/bar").FillAmount);

        // 24.6 s left: 00:24; the bar and its marker at three quarters.
        _h.Step(1.5f + 75.4f);
        // The steps 0.5 and 1.5 use up the start delay, then 75.4 of 100 s run off. The remaining
        // 24.6 s are rounded down, unlike the scores, which are rounded up.
        Assert.Equal("00:24", _h.Label("time").Value);
        Assert.Equal(0.754f, _h.Image("progress/bar").FillAmount, 3);
        Assert.Equal(0.754f, _h.Rect("progress/bar/marker").Anchor.X, 3);
        Assert.Equal(0.5f, _h.Rect("progress/bar/marker").Anchor.Y);

        // While paused the clock stands still.
        Combat.IsPaused = true;
        // With a time scale of 0 the 10 s step adds no game time, so the countdown stays at 24.6
        // s.
        _h.W.World.Clock.TimeScale = 0f;
        _h.Step(10f);
        Assert.Equal("00:24", _h.Label("time").Value);
        _h.W.World.Clock.TimeScale = 1f;

        // 30 s is more than the 24.6 s left: the text must stop at 00:00 without going negative,
        // and the fill must stop at 1.
        _h.Step(30f);
        Assert.Equal("00:00", _h.Label("time").Value);
        Assert.Equal(1f, _h.Image("progress/bar").FillAmount);
    }

    [Fact]
    public void A_level_without_duration_shows_an_empty_bar_until_it_begins_and_a_full_one_after()
    {
        _h.W.Play();
        Combat.LevelDuration = 0f;
        // Makes the level begin at this very moment, so the zero step below gives zero elapsed
        // time over zero duration, which must read as 0 and not as NaN.
        Combat.LevelBeginTime = (float)_h.W.World.Clock.Time;
        _h.Step(0f);
        Assert.Equal((0f, 0f), (_h.Image("progress/bar").FillAmount, _h.Rect("progress/bar/marker").Anchor.X));

        _h.Step(0.1f);
        // Now time has passed in a level of no length, and the bar and marker go straight to full.
        Assert.Equal((1f, 1f), (_h.Image("progress/bar").FillAmount, _h.Rect("progress/bar/marker").Anchor.X));
        Assert.Equal("00:00", _h.Label("time").Value);
    }

    [Theory]
    [InlineData(50f, 0.25f)]
    [InlineData(200f, 1f)]
    [InlineData(0f, 0f)]
    public void The_complaint_meter_fills_by_the_complaint_over_its_maximum(float complaint, float fill)
    {
        _h.W.Play();
        Combat.Complaint = complaint;

        // The maximum is 200 here, since 50 fills a quarter. Setting Complaint is enough to update
        // the meter; no step is needed.
        Assert.Equal(fill, _h.Image("meter").FillAmount);
    }

    [Fact]
    public void The_timer_flies_in_from_the_centre_and_a_new_level_snaps_the_running_flourish_to_its_end()
    {
        var timer = _h.Rect("progress/timer");
        var icon = _h.Find("progress/timer/icon");
        _h.Step(0.1f);
        // The resting position is read after a first frame and before any flourish, as the
        // reference for the checks below.
        var home = timer.AnchoredPosition;

        _h.W.Play();
        _h.Step(0.1f);
        var area = _h.W.World.Find("hud")!.GetComponent<Canvas>()!.Area;
        var rect = timer.CanvasRect;
        // Compares centre with centre, so the timer's own size and pivot do not matter.
        Assert.Equal(area.Size / 2f, rect.Position + rect.Size / 2f);
        Assert.Equal(2f, timer.Transform.LocalScale.X);
        Assert.True(icon.ActiveSelf);

        _h.Step(2f);
        // After 2.1 s the icon is gone; half a second later the timer is home at its normal size.
        Assert.False(icon.ActiveSelf);
        _h.Step(0.5f);
        Assert.Equal(home, timer.AnchoredPosition);
        Assert.Equal(1f, timer.Transform.LocalScale.X);

        // A restart half-way through the next flourish finishes it before starting again from the centre.
        _h.W.Events.Trigger<OnLevelRestart>();
        _h.Step(2.2f);
        // At 2.2 s the timer is between the centre and its home, as the next assertion confirms;
        // otherwise the second restart would interrupt nothing.
        var midFlight = timer.AnchoredPosition;
        Assert.NotEqual(home, midFlight);
        _h.W.Events.Trigger<OnLevelRestart>();
        Assert.Equal(2f, timer.Transform.LocalScale.X);
        Assert.True(icon.ActiveSelf);
        _h.Step(0.01f);
        rect = timer.CanvasRect;
        Assert.Equal(area.Size / 2f, rect.Position + rect.Size / 2f);
        _h.Step(2.5f);
        // Home must still be the first resting place. If a restart took the mid-flight position as
        // the new home, the timer would drift with each interrupted flourish.
        Assert.Equal(home, timer.AnchoredPosition);
    }

    [Fact]
    public void Game_over_finishes_the_flourish_at_once()
    {
        var timer = _h.Rect("progress/timer");
        _h.Step(0.1f);
        var home = timer.AnchoredPosition;
        _h.W.Play();
        _h.Step(0.5f);

        _h.W.Events.Trigger<OnGameover>();

        // No step follows the event, so position, scale and icon must all be settled inside the
        // Trigger call.
        Assert.Equal(home, timer.AnchoredPosition);
        Assert.Equal(1f, timer.Transform.LocalScale.X);
        Assert.False(_h.Find("progress/timer/icon").ActiveSelf);
    }

    [Fact]
    public void A_centred_message_grows_stays_and_goes_then_calls_back_and_a_second_one_shares_the_label()
    {
        var center = _h.Find("center");
        var label = _h.Label("center");
        var done = new List<string>();
        Assert.False(center.ActiveSelf);

        _h.W.Events.Trigger<OnShowCenterText>(new CenterTextParams { Text = "Well done", Scale = new Vector3(1.5f), OnComplete = () => done.Add("first") });
        Assert.True(center.ActiveSelf);
        Assert.Equal("Well done", label.Value);
        _h.Step(0.25f);
        Assert.Equal(1.5f, center.Transform.LocalScale.X, 3);
        Assert.Equal(1f, label.Color.W, 3);

        _h.Step(0.3f);
        _h.W.Events.Trigger<OnShowCenterText>(new CenterTextParams { Text = "Again", OnComplete = () => done.Add("second") });
        Assert.Equal("Again", label.Value);
        // The first ends at 0.9 s and hides the object while the second still runs.
        _h.Step(0.36f);
        // 0.25, 0.3 and 0.36 s add up to 0.91 s, just past the first message's end.
        Assert.Equal(["first"], done);
        Assert.False(center.ActiveSelf);
        // The second message began at 0.55 s and so ends at 1.45 s; this step reaches 1.51 s. Its
        // callback must still come although the object was hidden meanwhile.
        _h.Step(0.6f);
        Assert.Equal(["first", "second"], done);
    }

    [Fact]
    public void HUD_groups_follow_HideUI_and_the_reverse_group_shows_only_while_it_is_hidden()
    {
        _h.Step(0.1f);
        Assert.True(_h.Find("shown").ActiveSelf);
        Assert.False(_h.Find("hidden").ActiveSelf);

        Combat.HideUI = true;
        Assert.False(_h.Find("shown").ActiveSelf);
        Assert.True(_h.Find("hidden").ActiveSelf);

        // The level's end hides the HUD, as the level flow has it.
        _h.W.Play();
        Assert.True(_h.Find("shown").ActiveSelf);
        // The 2 s delay and the 100 s level bring the game to its NEXT state.
        _h.W.Run(2f + 100f);
        Assert.Equal("NEXT", _h.W.State);
        Assert.False(_h.Find("shown").ActiveSelf);
        Assert.True(_h.Find("hidden").ActiveSelf);
    }

    [Fact]
    public void A_frame_of_the_HUD_in_a_running_level_allocates_nothing()
    {
        // The trace is part of the test harness, and recording sounds in it could add allocations
        // that are not the HUD's.
        _h.W.TraceSounds = false;
        _h.W.Play();
        _h.W.Run(3f);
        Assert.Equal("PLAY", _h.W.State);
        Combat.AddScore(3.5f);

        // The time label's texts were made as the level began: two seconds counting down make none.
        _h.Step(1f / 60f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 120; frame++)
            _h.Step(1f / 60f);
        // The counter covers the current thread, so allocations by other threads cannot disturb
        // the result.
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal("4", _h.Label("session").Value);
    }
}
