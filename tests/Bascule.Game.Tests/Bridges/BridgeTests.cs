using System.Numerics;
using Bascule.Engine.Animation;
using Bascule.Engine.Logging;
using Bascule.Engine.Physics;
using Game;

namespace Bascule.Game.Tests.Bridges;

public sealed class BridgeTests : IDisposable
{
    /// <summary>
    /// The boat's unit box spans z 4.9 to 5.9 here and the lane sensor ends at z 5, so they overlap
    /// by only 0.1. CarAtRoad does the same along x. Resizing the sensors in BridgeWorld can
    /// silently break this contact.
    /// </summary>
    private static readonly Vector3 BoatAtLane = new(0f, -3f, 5.4f);
    private static readonly Vector3 CarAtRoad = new(5.4f, 0f, 0f);
    private static readonly Vector3 Away = new(0f, 50f, 50f);

    private readonly BridgeWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static Animator Animator(BridgeHelper bridge) => bridge.Object.GetComponent<Animator>()!;

    /// <summary>A bridge of the table's row 1, after a level start and its spawn animation.</summary>
    private BridgeHelper LoweredBridge(int minimumTutorialStep = 0)
    {
        // The bridge has to exist before LoadConfigs, because that event only lets bridges already
        // built look up their rows.
        var bridge = _w.Bridge(1, Vector3.Zero, minimumTutorialStep);
        _w.LoadConfigs();
        _w.Game.Events.Trigger<OnLevelStart>();
        _w.Run(2f);
        return bridge;
    }

    [Fact]
    public void Raising_releases_waiting_boats_at_once_and_lowering_releases_the_cars_it_stopped()
    {
        var bridge = LoweredBridge();
        var boat = _w.Vehicle("boat", BoatAtLane);
        _w.Run(BridgeWorld.Frame);
        Assert.Equal(["boat+water"], _w.Seen);
        _w.Seen.Clear();

        bridge.SwitchState();

        // No frame has run since the switch, so the boat is released by SwitchState itself and not
        // by a physics step.
        Assert.Equal(["boat-water"], _w.Seen);
        Assert.True(bridge.IsUp);
        // The animator speed is the inverse of the row's seconds: a 4 second raise plays at 0.25,
        // the 2 second fall below at 0.5.
        Assert.Equal(1f / 4f, Animator(bridge).Speed);

        _w.Seen.Clear();
        boat.Transform.Position = Away;
        _w.Vehicle("car", CarAtRoad);
        _w.Run(BridgeWorld.Frame);
        Assert.Equal(["car+land"], _w.Seen);

        // With the frame before it this makes 4.02 seconds, just past the raise. A switch made
        // earlier would only be left pending.
        _w.Run(4f);
        Assert.Equal("up", Animator(bridge).CurrentStateName);
        _w.Seen.Clear();
        bridge.SwitchState();

        Assert.Equal(["car-land"], _w.Seen);
        Assert.False(bridge.IsUp);
        Assert.False(bridge.DelayedAction);
        Assert.Equal(1f / 2f, Animator(bridge).Speed);
    }

    [Theory]
    [InlineData("nothing", false, false)]
    [InlineData("a car's body on the roadway", true, false)]
    [InlineData("a car's forward sensor reaching the roadway", true, false)]
    [InlineData("a boat's forward sensor at the boat lane", false, true)]
    public void A_lowered_bridge_is_held_by_whatever_touches_its_roadway_and_wanted_by_boats_at_its_lane(string what, bool busy, bool waiting)
    {
        var bridge = LoweredBridge();
        _ = what switch
        {
            "a car's body on the roadway" => _w.Body("car", Vector3.Zero),
            "a car's forward sensor reaching the roadway" => _w.Vehicle("car", CarAtRoad),
            "a boat's forward sensor at the boat lane" => _w.Vehicle("boat", BoatAtLane),
            _ => null,
        };
        _w.Run(BridgeWorld.Frame);

        // A bridge can switch exactly when its roadway is free; a waiting boat does not hold it.
        // The switch on a busy roadway is remembered as DelayedAction instead of being dropped.
        Assert.Equal((busy, waiting, !busy), (bridge.LaneBusy, bridge.TrafficWaiting, bridge.CanSwitchNow));
        bridge.SwitchState();
        Assert.Equal((!busy, busy), (bridge.IsUp, bridge.DelayedAction));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Taps_while_a_car_is_on_the_roadway_arm_or_disarm_a_raise_that_runs_when_it_leaves(int taps, bool pending)
    {
        var bridge = LoweredBridge();
        var car = _w.Body("car", Vector3.Zero);
        _w.Run(BridgeWorld.Frame);

        // On a busy roadway a tap toggles the pending raise, so one tap arms it and a second
        // disarms it. The pending marker object follows the flag.
        for (var i = 0; i < taps; i++)
            bridge.SwitchState();

        Assert.False(bridge.IsUp);
        Assert.Equal(pending, bridge.DelayedAction);
        Assert.Equal(pending, bridge.delayedActionContainer.ActiveSelf);

        car.Transform.Position = Away;
        // One frame lets the sensor lose the car; an armed raise then runs without another tap.
        _w.Run(BridgeWorld.Frame);

        Assert.Equal(pending, bridge.IsUp);
        Assert.False(bridge.DelayedAction);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_during_a_raise_lowers_the_bridge_when_the_raise_ends_or_once_the_boats_under_it_have_left(bool boatUnder)
    {
        var bridge = LoweredBridge();
        bridge.SwitchState();
        _w.Run(1f);
        bridge.SwitchState();
        Assert.True(bridge.DelayedAction);
        var boat = boatUnder ? _w.Vehicle("boat", BoatAtLane) : null;

        // This ends 3.9 seconds into the 4 second raise, so the lowering must still be pending.
        // The next 0.2 seconds cross the end, where only a boat in the lane can hold the bridge
        // up.
        _w.Run(2.9f);
        Assert.True(bridge.IsUp);
        _w.Run(0.2f);

        Assert.Equal(boatUnder, bridge.IsUp);
        Assert.Equal(boatUnder, bridge.DelayedAction);
        if (boat is not null)
        {
            boat.Transform.Position = Away;
            _w.Run(BridgeWorld.Frame);
            Assert.False(bridge.IsUp);
            Assert.False(bridge.DelayedAction);
        }
        Assert.Equal(1f / 2f, Animator(bridge).Speed);
    }

    [Fact]
    public void The_first_tap_ends_the_help_highlight_on_every_bridge()
    {
        var tapped = LoweredBridge();
        var other = _w.Bridge(2, new Vector3(40f, 0f, 0f));
        // Set after both bridges are built, so both have to react to the change. Only one is
        // tapped, yet both must lose the highlight.
        _w.Game.Combat.HelpHighlight = CombatManager.HelpStateEnum.WaitHighlight;
        Assert.True(Animator(tapped).GetBool("highlight"));
        Assert.True(Animator(other).GetBool("highlight"));

        tapped.SwitchState();

        Assert.Equal(CombatManager.HelpStateEnum.Done, _w.Game.Combat.HelpHighlight);
        Assert.False(Animator(tapped).GetBool("highlight"));
        Assert.False(Animator(other).GetBool("highlight"));
    }

    [Fact]
    public void The_tutorial_locks_a_bridge_below_its_step_and_the_lock_turns_its_tap_target_off()
    {
        _w.Game.Combat.TutorialStep = 2;
        var bridge = LoweredBridge(minimumTutorialStep: 3);
        var target = bridge.Object.GetComponent<BoxCollider>()!;

        Assert.True(_w.Game.Combat.IsTutorial);
        Assert.False(bridge.clickLook.Enabled);
        Assert.False(target.Enabled);
        Assert.True(Animator(bridge).GetBool("tutorial"));

        // The lock holds while the step is below the bridge's minimum, so reaching step 3 opens a
        // bridge with minimum 3. No level start or frame is needed for it.
        _w.Game.Combat.TutorialStep = 3;
        Assert.True(bridge.clickLook.Enabled);
        Assert.True(target.Enabled);
        Assert.False(Animator(bridge).GetBool("tutorial"));

        // A step without a tutorial row locks nothing.
        _w.Game.Combat.TutorialStep = 1000;
        var late = _w.Bridge(1, new Vector3(40f, 0f, 0f), minimumTutorialStep: 2000);
        _w.Game.Events.Trigger<OnLevelStart>();
        Assert.False(_w.Game.Combat.IsTutorial);
        Assert.True(late.clickLook.Enabled);
        Assert.False(Animator(late).GetBool("tutorial"));
    }

    [Fact]
    public void A_level_start_puts_a_moving_bridge_down_with_nothing_pending_and_plays_its_spawn()
    {
        var bridge = LoweredBridge();
        bridge.SwitchState();
        _w.Run(1f);
        bridge.SwitchState();
        Assert.True(bridge.DelayedAction);

        // The bridge is one second into its raise with a lowering pending, so the level start has
        // both a movement and a queued action to discard.
        _w.Game.Events.Trigger<OnLevelStart>();
        _w.Run(BridgeWorld.Frame);

        Assert.False(bridge.IsUp);
        Assert.False(bridge.DelayedAction);
        Assert.Equal("spawn", Animator(bridge).CurrentStateName);
        // The spawn animation does not block a switch.
        bridge.SwitchState();
        Assert.True(bridge.IsUp);
    }

    [Fact]
    public void A_bridge_without_a_row_moves_at_speed_one_with_one_warning()
    {
        var bridge = _w.Bridge(7, Vector3.Zero);
        _w.LoadConfigs();
        _w.Game.Events.Trigger<OnLevelStart>();
        _w.Run(2f);

        bridge.SwitchState();
        Assert.True(bridge.IsUp);
        Assert.Equal(1f, Animator(bridge).Speed);
        // Without a row the raise takes one second, so 1.1 seconds bring it to its end and the
        // next switch acts at once.
        _w.Run(1.1f);
        bridge.SwitchState();
        Assert.False(bridge.IsUp);
        Assert.Equal(1f, Animator(bridge).Speed);
        // Two moves were made by now, but the missing row is reported a single time.
        Assert.Single(_w.Game.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("Bridge 7 "));
    }
}
