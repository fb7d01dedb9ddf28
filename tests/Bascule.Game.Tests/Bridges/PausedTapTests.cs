/*
 * Covers BridgeHelper.Tap, which switches a bridge in play but queues the switch while the game is
 * paused. The tests pause through Combat.IsPaused, tap, and lift the pause again; the queued
 * switch is carried out within that last write, so no frame is run before the result is checked.
 */
using System.Numerics;
using Game;

namespace Bascule.Game.Tests.Bridges;

/// <summary>Taps made while paused: queued and shown, carried out on resume, taken back by a second tap, dropped at the session's end.</summary>
public sealed class PausedTapTests : IDisposable
{
    private readonly BridgeWorld _w = new();

    public void Dispose() => _w.Dispose();

    private BridgeHelper LoweredBridge()
    {
        var bridge = _w.Bridge(1, Vector3.Zero);
        _w.LoadConfigs();
        _w.Game.Events.Trigger<OnLevelStart>();
        _w.Run(2f);
        return bridge;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void Taps_while_paused_queue_or_take_back_a_switch_that_runs_on_resume(int taps, bool switches)
    {
        var bridge = LoweredBridge();
        _w.Game.Combat.IsPaused = true;

        // Taps while paused toggle the queue, so an odd count leaves a switch queued and an even
        // count leaves none. A second of steps must not carry it out.
        for (var i = 0; i < taps; i++)
            bridge.Tap();
        _w.Run(1f);

        Assert.False(bridge.IsUp);
        Assert.Equal(switches, bridge.IsQueued);

        _w.Game.Combat.IsPaused = false;

        Assert.Equal(switches, bridge.IsUp);
        Assert.False(bridge.IsQueued);
    }

    [Fact]
    public void A_session_ending_while_a_tap_is_queued_drops_it()
    {
        var bridge = LoweredBridge();
        _w.Game.Combat.IsPaused = true;
        bridge.Tap();

        // The UI is hidden before the pause is lifted. In the other order the resume would already
        // have run the queued switch.
        _w.Game.Combat.HideUI = true;
        _w.Game.Combat.IsPaused = false;

        Assert.False(bridge.IsUp);
        Assert.False(bridge.IsQueued);
    }

    [Fact]
    public void A_locked_bridge_takes_no_tap_paused_or_not()
    {
        _w.Game.Combat.TutorialStep = 2;
        var bridge = _w.Bridge(1, Vector3.Zero, minimumTutorialStep: 3);
        _w.LoadConfigs();
        _w.Game.Events.Trigger<OnLevelStart>();
        _w.Run(2f);

        // Tapped once in play and once paused, because the lock has to stop both the direct switch
        // and the queue.
        bridge.Tap();
        Assert.False(bridge.IsUp);
        _w.Game.Combat.IsPaused = true;
        bridge.Tap();
        Assert.False(bridge.IsQueued);
    }
}
