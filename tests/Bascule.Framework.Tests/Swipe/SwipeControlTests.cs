/*
 * Checks how a swipe surface answers control from outside a gesture: reset and lock events on the
 * bus, switching the component off and on, and settings outside their valid values. Each test
 * builds its own SwipeFixture and calls Surface first, because the pointer steps need a live
 * component to act on. It then interrupts a gesture or an animation and compares the phases and
 * values gathered in Heard, often cleared just before so that only the reaction is left.
 */
using System.Numerics;
using Game;

namespace Bascule.Framework.Tests.Swipe;

public class SwipeControlTests
{
    /// <summary>
    /// Half a second is about 30 of the fixture's 1/60 s frames, so the 40 frames that tests run
    /// afterwards outlast it.
    /// </summary>
    private static readonly SwipeHelper.Mode TweenHalfSecond = new() { Type = SwipeHelper.ModeTypeEnum.Tween, Duration = 0.5f };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reset_during_a_gesture_abandons_it_and_returns_the_value_to_rest(bool immediate)
    {
        var f = new SwipeFixture();
        f.Surface(s => s.resetMode = TweenHalfSecond);
        f.Press(0, 0);
        // 100 units is half of the 200-unit width, so the value stands at (1, 0) when the reset
        // arrives.
        f.Move(100, 0);
        f.Heard.Clear();

        f.Bus.Events.Trigger<OnSwipeReset>(immediate);
        // Copied before the next world step, so it holds only what the trigger published
        // synchronously.
        var atOnce = f.Heard.ToList();
        // The pointer is still down from the old press, so a gesture that survived the reset would
        // add drag and end phases here.
        f.Move(50, 0);
        f.Release(50, 0);
        f.Frames(40);

        Assert.All(f.Heard, h => Assert.Equal("reset", h.Phase));
        Assert.Equal(("reset", Vector2.Zero), f.Heard[^1]);
        if (immediate)
            Assert.Equal([("reset", Vector2.Zero)], f.Heard);
        else
        {
            // Through the reset mode: the last value flagged as a reset, then the animation down to rest.
            Assert.Equal([("reset", new Vector2(1, 0))], atOnce);
            Assert.True(f.Heard.Count > 10);
            for (var i = 1; i < f.Heard.Count; i++)
                Assert.True(f.Heard[i].Value.X < f.Heard[i - 1].Value.X);
        }
    }

    [Fact]
    public void An_immediate_reset_cuts_a_running_animation_and_publishes_rest_whatever_the_reset_mode()
    {
        var f = new SwipeFixture();
        var surface = f.Surface(s => s.endMode = TweenHalfSecond);
        // With drags silent and no automatic reset, the release leaves just the end tween running.
        // A reset phase in mode None publishes nothing by itself, so the event heard below has to
        // come from the immediate path.
        surface.autoReset = false;
        surface.dragMode = new SwipeHelper.Mode { Type = SwipeHelper.ModeTypeEnum.None };
        surface.resetMode = new SwipeHelper.Mode { Type = SwipeHelper.ModeTypeEnum.None };
        f.Drag(0, 0, 100, 0);
        f.Frames(5);
        f.Heard.Clear();

        f.Bus.Events.Trigger<OnSwipeReset>(true);
        // Runs past the rest of the tween, so an animation that was not cut would show up as
        // further end events.
        f.Frames(40);

        Assert.Equal([("reset", Vector2.Zero)], f.Heard);
    }

    [Fact]
    public void Locking_abandons_the_gesture_and_refuses_new_ones_until_unlocked()
    {
        var f = new SwipeFixture();
        var surface = f.Surface();
        f.Press(0, 0);
        f.Move(50, 0);
        f.Heard.Clear();

        f.Bus.Events.Trigger<OnSwipeLock>(true);
        // Both the rest of the abandoned gesture and a complete new one must stay silent while
        // locked.
        f.Move(100, 0);
        f.Release(100, 0);
        f.Drag(0, 0, 50, 0);
        Assert.True(surface.IsLocked);
        Assert.Empty(f.Heard);

        f.Bus.Events.Trigger<OnSwipeLock>(false);
        f.Drag(0, 0, 50, 0);

        Assert.False(surface.IsLocked);
        Assert.Equal(["begin", "drag", "end", "reset"], f.Heard.Select(h => h.Phase));
    }

    [Fact]
    public void Setting_the_lock_state_it_already_has_keeps_the_gesture()
    {
        var f = new SwipeFixture();
        var surface = f.Surface();
        f.Press(0, 0);

        // The bus event and the property each set the value already held, and neither may drop the
        // press made above.
        f.Bus.Events.Trigger<OnSwipeLock>(false);
        surface.IsLocked = false;
        f.Move(50, 0);
        f.Release(50, 0);

        Assert.Equal(["begin", "drag", "end", "reset"], f.Heard.Select(h => h.Phase));
    }

    [Fact]
    public void A_disabled_surface_drops_its_gesture_and_hears_no_bus_events_and_works_again_once_enabled()
    {
        var f = new SwipeFixture();
        var surface = f.Surface();
        f.Press(0, 0);
        f.Move(50, 0);
        f.Heard.Clear();

        surface.Enabled = false;
        // Lifts the pointer while the surface is disabled, so the drag after enabling starts from
        // a fresh press.
        f.Release(50, 0);
        f.Bus.Events.Trigger<OnSwipeReset>(true);
        Assert.Empty(f.Heard);

        surface.Enabled = true;
        f.Drag(0, 0, 50, 0);

        Assert.Equal(["begin", "drag", "end", "reset"], f.Heard.Select(h => h.Phase));
    }

    [Theory]
    [InlineData("mode", "Unknown swipe mode type 7 for the Begin phase")]
    [InlineData("duration", "Unknown swipe duration type 5")]
    [InlineData("lock", "Unknown swipe lock type 9")]
    [InlineData("speed", "A duration must be a finite number")]
    public void A_setting_outside_its_values_raises_naming_it_and_the_phase_publishes_nothing(string fault, string message)
    {
        var f = new SwipeFixture();
        f.Surface(s =>
        {
            switch (fault)
            {
                case "mode": s.beginMode = new SwipeHelper.Mode { Type = (SwipeHelper.ModeTypeEnum)7 }; break;
                case "duration": s.beginMode = TweenHalfSecond with { DurationType = (SwipeHelper.ModeDurationEnum)5 }; break;
                case "lock": s.lockType = (SwipeHelper.LockEnum)9; break;
                // Under Speed the time is distance over Duration, so a speed of 0 gives no finite
                // time.
                default: s.beginMode = TweenHalfSecond with { DurationType = SwipeHelper.ModeDurationEnum.Speed, Duration = 0f }; break;
            }
        });

        // The begin phase runs inside the world step made by Press, so the error surfaces here and
        // not in Surface, where the setting was made.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => f.Press(0, 0));

        Assert.Contains(message, error.Message);
        Assert.Empty(f.Heard);
    }
}
