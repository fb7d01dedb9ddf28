/*
 * Checks phases in Tween mode: the values published while an animation runs, what a press does to
 * a running animation under each lock type, and which clock drives it. TweenedEnd supplies a
 * surface where only the begin and the animated end publish, so Heard shows the tween without drag
 * or reset events between. Tests start an animation with a drag and then step a chosen number of
 * frames. A 0.5 s tween lasts about 30 frames, so 5 or 15 stop inside it and 35 or more go past
 * its end.
 */
using System.Numerics;
using Bascule.Engine.Tweens;
using Game;

namespace Bascule.Framework.Tests.Swipe;

public class SwipeTweenTests
{
    /// <summary>
    /// The duration is in seconds under Time and in units of value per second under Speed.
    /// </summary>
    private static SwipeHelper.Mode Tween(float duration, SwipeHelper.ModeDurationEnum type = SwipeHelper.ModeDurationEnum.Time, Ease ease = Ease.Linear) =>
        new() { Type = SwipeHelper.ModeTypeEnum.Tween, Duration = duration, DurationType = type, Easing = ease };

    /// <summary>A surface whose release animates the value from rest to the release point, with nothing after.</summary>
    private static SwipeFixture TweenedEnd(SwipeHelper.Mode endMode, SwipeHelper.LockEnum lockType = SwipeHelper.LockEnum.Lock)
    {
        var f = new SwipeFixture();
        f.Surface(s =>
        {
            // With drags silent the published value stays at zero until the release, which gives
            // the end tween the whole distance to cover.
            s.dragMode = new SwipeHelper.Mode { Type = SwipeHelper.ModeTypeEnum.None };
            s.endMode = endMode;
            s.autoReset = false;
            s.lockType = lockType;
        });
        return f;
    }

    [Theory]
    [InlineData(SwipeHelper.ModeDurationEnum.Time, 0.5f, Ease.Linear, 0.5f)]
    [InlineData(SwipeHelper.ModeDurationEnum.Speed, 2f, Ease.Linear, 0.5f)]   // 1 unit at 2 units a second
    [InlineData(SwipeHelper.ModeDurationEnum.Time, 0.5f, Ease.OutQuad, 0.75f)]
    public void A_tweened_phase_publishes_its_start_at_once_then_each_step_to_the_target(
        SwipeHelper.ModeDurationEnum type, float duration, Ease ease, float atQuarterSecond)
    {
        var f = TweenedEnd(Tween(duration, type, ease));

        f.Drag(0, 0, 100, 0);
        Assert.Equal([("begin", Vector2.Zero), ("end", Vector2.Zero)], f.Heard);
        // 15 frames are 0.25 s, half of the tween: linear reads 0.5 and OutQuad reads 1 - (1 -
        // 0.5)² = 0.75.
        f.Frames(15);
        var quarter = f.Heard[^1];
        f.Frames(20);
        // The tween is over after these 35 frames, so the count must not grow during the next 10.
        var count = f.Heard.Count;
        f.Frames(10);

        Assert.Equal(atQuarterSecond, quarter.Value.X, 3);
        Assert.All(f.Heard.Skip(1), h => Assert.Equal("end", h.Phase));
        // Index 0 is the begin and index 1 the tween's starting value, so the first pair to
        // compare ends at index 2.
        for (var i = 2; i < f.Heard.Count; i++)
            Assert.True(f.Heard[i].Value.X > f.Heard[i - 1].Value.X, $"step {i} does not move towards the target");
        Assert.Equal(new Vector2(1, 0), f.Heard[^1].Value);
        Assert.Equal(count, f.Heard.Count);
    }

    [Fact]
    public void With_lock_a_new_press_is_ignored_until_the_running_animation_completes()
    {
        var f = TweenedEnd(Tween(0.5f));
        f.Drag(0, 0, 100, 0);
        f.Frames(5);

        // If accepted, this drag would publish a second begin and send the end towards -0.3
        // instead of 1.
        f.Drag(-50, 0, -80, 0);
        Assert.All(f.Heard.Skip(1), h => Assert.Equal("end", h.Phase));
        f.Frames(30);
        Assert.Equal(new Vector2(1, 0), f.Heard[^1].Value);

        f.Heard.Clear();
        f.Press(-50, 0);
        Assert.Equal([("begin", Vector2.Zero)], f.Heard);
    }

    [Theory]
    [InlineData(SwipeHelper.LockEnum.None, 0f)]
    [InlineData(SwipeHelper.LockEnum.ContinuePrevious, -0.5f)]   // measured from the previous gesture's press point
    public void Without_lock_a_new_press_cuts_the_running_animation(SwipeHelper.LockEnum lockType, float beginX)
    {
        var f = TweenedEnd(Tween(0.5f), lockType);
        f.Drag(0, 0, 100, 0);
        f.Frames(5);
        f.Heard.Clear();

        // The earlier press was at 0. ContinuePrevious keeps that origin and begins at -50 / 100 =
        // -0.5, while None measures from the new press and begins at 0.
        f.Press(-50, 0);
        f.Frames(40);

        Assert.Equal([("begin", new Vector2(beginX, 0))], f.Heard);
    }

    [Fact]
    public void Continuing_from_a_finished_animation_starts_from_the_new_press()
    {
        var f = TweenedEnd(Tween(0.5f), SwipeHelper.LockEnum.ContinuePrevious);
        f.Drag(0, 0, 100, 0);
        // The tween has completed by now, so nothing is left to continue and the next press sets
        // its own origin.
        f.Frames(40);
        f.Heard.Clear();

        f.Press(-50, 0);
        f.Move(0, 0);

        Assert.Equal([("begin", Vector2.Zero)], f.Heard);
    }

    [Fact]
    public void With_lock_the_surface_reads_locked_while_its_own_gesture_animates()
    {
        var f = new SwipeFixture();
        // No lock event is sent in this test, so IsLocked can read true only because of the drag
        // tween.
        var surface = f.Surface(s => s.dragMode = Tween(0.5f));

        f.Press(0, 0);
        f.Move(100, 0);
        var whileAnimating = surface.IsLocked;
        f.Frames(40);
        var afterwards = surface.IsLocked;
        f.Release(100, 0);

        Assert.True(whileAnimating);
        Assert.False(afterwards);
        // The automatic reset follows the end, which makes the end the second event from the last.
        Assert.Equal(("end", new Vector2(1, 0)), f.Heard[^2]);
    }

    [Fact]
    public void Animations_run_in_game_time_and_hold_without_publishing_while_time_stands_still()
    {
        var f = new SwipeFixture();
        f.Surface(s => s.resetMode = Tween(0.5f));
        f.Drag(0, 0, 100, 0);
        f.Frames(6);
        var held = f.Heard[^1];
        var count = f.Heard.Count;

        // At scale 0 the world still steps but game time stands still, so the 60 frames must
        // neither publish nor use up the tween.
        f.World.Clock.TimeScale = 0f;
        f.Frames(60);
        Assert.Equal(count, f.Heard.Count);
        f.World.Clock.TimeScale = 1f;
        f.Frames(30);

        Assert.Equal("reset", held.Phase);
        // 6 of about 30 frames bring the value a fifth of the way from 1 to 0, near 0.8.
        Assert.InRange(held.Value.X, 0.7f, 0.9f);
        Assert.Equal(("reset", Vector2.Zero), f.Heard[^1]);
        Assert.True(f.Heard.Count > count);
    }
}
