/*
 * Plays a level in process and compares the figures and labels shown to the player with the state
 * of the game they come from. The constructor starts the level and runs it for three seconds, so
 * each test begins with its bridge and spawn points in place. From there a test runs game time on,
 * or sets the complaint, score or bridge directly, and reads the result back from the helpers,
 * events and interface objects.
 */
using System.Globalization;
using System.Numerics;
using Bascule.Engine.Physics;
using Bascule.Engine.UI;
using Game;

namespace Bascule.EndToEnd.Tests;

/// <summary>The data behind what the board shows a player: who waits for which bridge, what it costs, what scores, what comes, and what lost the game.</summary>
public sealed class FeedbackTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("bascule-feedback-");
    private readonly InProcessGame _game;

    public FeedbackTests()
    {
        _game = new InProcessGame(_data.FullName);
        // Set before the start event, so the level begins with the tutorial already at this step.
        _game.Combat.TutorialStep = 5;
        _game.Events.Trigger<OnCombatStart>();
        _game.Run(3f);
    }

    public void Dispose()
    {
        // The game is shut down first, as its data folder is deleted next.
        _game.Dispose();
        _data.Delete(recursive: true);
    }

    /// <summary>
    /// Single fails the test if the level has no bridge or more than one, so the tests can speak of
    /// the bridge.
    /// </summary>
    private BridgeHelper Bridge => Assert.Single(_game.Combat.LevelBridges);

    private List<VehicleHelper> Waiting() =>
        _game.World.FindAll<VehicleHelper>().Where(v => v.Object.ActiveSelf && !v.CanMove).ToList();

    [Fact]
    public void Boats_held_by_the_lowered_bridge_are_counted_on_their_side_and_their_complaint_is_the_bridges()
    {
        // Nobody taps: the bridge stays down and the boats queue at it from both ends of the river.
        _game.Run(25f);
        var waiting = Waiting();
        var bridge = Bridge;

        Assert.NotEmpty(waiting);
        Assert.All(waiting, v => Assert.Same(bridge, v.HeldBy()));
        Assert.Equal(waiting.Count, bridge.WaitingBefore + bridge.WaitingAfter);
        // The side is taken in the bridge's own space, so it holds however the bridge is turned:
        // negative X is before it, zero and above is after it.
        var before = waiting.Count(v => bridge.Transform.InverseTransformPoint(v.Transform.Position).X < 0f);
        Assert.Equal((before, waiting.Count - before), (bridge.WaitingBefore, bridge.WaitingAfter));
        // Compared to three decimals, since a sum of floats can depend on the order of adding.
        Assert.Equal(waiting.Sum(v => v.Complaint), bridge.ComplaintHeld, 3);
        Assert.True(bridge.ComplaintCaused >= bridge.ComplaintHeld && bridge.ComplaintCaused > 0f);
        Assert.Same(bridge, _game.Combat.WorstBridge());
        Assert.True(BridgeCauseHelper.RingSize(bridge.ComplaintHeld) > BridgeCauseHelper.RingSize(0f));
    }

    [Fact]
    public void Complaint_past_three_quarters_is_tense_and_below_it_calm_and_the_game_over_names_the_worst_bridge()
    {
        var changes = 0;
        _game.Events.Attach<OnTensionChanged>(() => changes++);
        _game.Run(25f);
        var limit = Constants.MaxComplaint;

        // Exactly three quarters still counts as calm; the limit has to be passed.
        _game.Combat.Complaint = limit * 0.75f;
        Assert.False(_game.Combat.IsTense);
        _game.Combat.Complaint = limit * 0.76f;
        Assert.True(_game.Combat.IsTense);
        // Going from 0.76 to 0.8 stays tense and raises no event, and 0.5 turns calm again. That
        // makes two changes in all, so the 25 seconds before must not have raised one either.
        _game.Combat.Complaint = limit * 0.8f;
        _game.Combat.Complaint = limit * 0.5f;
        Assert.False(_game.Combat.IsTense);
        Assert.Equal(2, changes);

        // The complaint stands at half the limit, so adding a whole limit takes it past the
        // maximum and loses the game.
        _game.Combat.ChangeComplaint(limit);
        _game.Run(0.5f);
        var reason = _game.World.Find("/hud/screen/panels/gameover/panel/card/reason")!.GetComponent<Bascule.Engine.UI.Text>()!;
        Assert.Equal(GameoverHelper.ReasonFor(1), reason.Value);
        Assert.Equal("Most complaints came from bridge 1.", reason.Value);
        // The camera glides until the bridge shows under the panel, across the middle.
        _game.Run(GameoverHelper.CameraGlideSeconds + 0.2f);
        var camera = _game.World.Cameras.Main!;
        var middle = camera.WorldToScreenPoint(Bridge.Transform.Position);
        Assert.InRange(middle.X, camera.PixelWidth / 2f - 3f, camera.PixelWidth / 2f + 3f);
        Assert.InRange(middle.Y, camera.PixelHeight * GameoverHelper.BridgeHeight - 3f, camera.PixelHeight * GameoverHelper.BridgeHeight + 3f);
    }

    [Fact]
    public void A_tap_kept_for_cars_on_the_deck_says_how_many_and_taken_back_says_cancelled_for_a_moment()
    {
        var causes = _game.World.FindAll<BridgeCauseHelper>().Single();
        var bridge = Bridge;
        // Wait for cars on the deck, then tap: the tap is kept.
        _game.Run(0.1f);
        // Steps one frame at a time to stop as soon as a car is on the deck, and gives up after
        // 2000 frames, about 33 seconds of game time.
        for (var i = 0; i < 2000 && bridge.landLook.Collisions.Count == 0; i++)
            _game.Run(1f / 60f);
        var cars = bridge.landLook.Collisions.Count;
        Assert.True(cars > 0, "no car drove onto the deck");
        bridge.Tap();

        Assert.True(bridge.DelayedAction);
        Assert.Equal("waiting for " + cars + (cars == 1 ? " car" : " cars"), causes.PendingText(bridge));

        bridge.Tap();
        Assert.False(bridge.DelayedAction);
        Assert.Equal("cancelled", causes.PendingText(bridge));
        _game.Run(BridgeHelper.CancelledShownSeconds + 0.1f);
        Assert.Null(causes.PendingText(bridge));
    }

    [Fact]
    public void A_vehicle_that_finishes_is_announced_with_the_points_it_added_and_they_fly_as_a_label()
    {
        var scored = new List<float>();
        // LastScore is read inside the event, while it still holds the points of the vehicle just
        // announced.
        _game.Events.Attach<OnVehicleScored>(v => scored.Add(((VehicleHelper)v!).LastScore));
        var before = _game.Combat.LevelScore;

        _game.Run(20f);

        Assert.NotEmpty(scored);
        Assert.Equal(_game.Combat.LevelScore - before, scored.Sum(), 3);
        // A half is rounded up here: 10.5 gives 11, where the default rounding to even would give
        // 10.
        Assert.Equal("+11", ScoreFlyHelper.LabelFor(10.5f));
        _game.Run(ScoreFlyHelper.FlightSeconds + 0.1f);
        var flights = _game.World.FindAll<ScoreFlyHelper>().Single();
        // Only an upper bound: the handler is still attached, so vehicles that finish during this
        // last run add to the list as well.
        Assert.True(flights.Flying <= scored.Count);
    }

    [Theory]
    [InlineData(1234f)]
    [InlineData(98765f)]
    public void The_score_pops_inside_its_panel_at_four_and_five_digits(float score)
    {
        var panel = _game.World.Find("/hud/screen/bar/scores")!.GetComponent<UIRect>()!;
        var value = _game.World.Find("/hud/screen/bar/scores/session/value")!.GetComponent<UIRect>()!;
        var resting = value.ScreenRect;

        // Adds just the difference, so the session score lands on the wanted value: from 10,
        // adding 1224 gives 1234.
        _game.Combat.AddScore(score - _game.Combat.SessionScore);
        Assert.Equal(score.ToString(CultureInfo.InvariantCulture), value.Object.GetComponent<Text>()!.Value);
        var widest = 0f;
        // The pop has to be over within these 20 frames, as the rectangle is compared with its
        // resting one right after them.
        for (var frame = 0; frame < 20; frame++)
        {
            _game.World.Step(HeadlessRunner.FrameSeconds);
            var at = value.ScreenRect;
            widest = Math.Max(widest, at.Size.X);
            Assert.True(Inside(at, panel.ScreenRect), $"frame {frame}: the score at {at} leaves its panel {panel.ScreenRect}");
        }
        // Without this, a score that never grew would pass the check that it stays inside its
        // panel.
        Assert.True(widest > resting.Size.X * 1.8f, "the score popped");
        Assert.Equal(resting, value.ScreenRect);
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.Position.X >= outer.Position.X && inner.Position.Y >= outer.Position.Y && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y;

    [Fact]
    public void Each_spawn_point_forecasts_its_next_vehicle_and_the_time_counts_down_to_it()
    {
        var point = _game.World.Find("/level1")!.GetComponentsInChildren<SpawnPointHelper>().First(p => p.NextSpawn() is not null);
        var (group, seconds) = point.NextSpawn()!.Value;
        // Runs at most half of the time left, so the forecast vehicle does not come in meanwhile:
        // 2 seconds left gives a run of 0.25, and 0.2 left gives 0.1.
        _game.Run(Math.Min(seconds, 0.5f) / 2f);
        var (_, later) = point.NextSpawn()!.Value;

        // A vehicle already due has no time left to count down, so zero is accepted.
        Assert.True(later < seconds || seconds == 0f);
        Assert.Contains(group, point.Spawns.Select(s => s.Data));
        // Seconds are rounded up, 2.2 to 3, and do not go below 1, even with no time left.
        Assert.Equal("car 3", SpawnForecastHelper.LabelFor(true, 2.2f));
        Assert.Equal("boat 1", SpawnForecastHelper.LabelFor(false, 0f));
        // A point off screen is held just inside its edge; behind the camera it goes to the far side.
        var screen = new Vector2(1280, 720);
        // With a margin of 40, x = -500 is held at 40 while y stays 360. The point behind the
        // camera at y = -300 ends at 720 - 40 = 680, not at the nearer edge's 40.
        Assert.Equal(new Vector2(40, 360), SpawnForecastHelper.HeldOnScreen(new Vector3(-500, 360, 10), screen, 40));
        Assert.Equal(new Vector2(640, 680), SpawnForecastHelper.HeldOnScreen(new Vector3(640, -300, -10), screen, 40));
    }
}
