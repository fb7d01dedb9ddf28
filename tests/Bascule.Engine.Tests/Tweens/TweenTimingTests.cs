/*
 * Checks how tweens turn elapsed time into values: easing, end values, delays, loops, speed-based
 * durations and the default ease. xUnit builds a new instance for each test case, so the world and
 * the animated field start afresh. A typical test starts a tween whose getter and setter close
 * over a local field or a transform, advances the world by a chosen number of seconds, and
 * compares the result with a value worked out by hand. Nothing moves between steps, so the sizes
 * of the steps are the whole timeline of a test.
 */
using System.Numerics;
using Bascule.Engine.Tweens;
using Xunit;

namespace Bascule.Engine.Tests.Tweens;

public sealed class TweenTimingTests
{
    private readonly World _world = new();
    private float _value;

    /// <summary>
    /// The expected values in the tests that set no ease are proportional to time, for example 3
    /// after 0.3 s of a one-second run from 0 to 10. They hold only with a linear default.
    /// </summary>
    public TweenTimingTests() => _world.Tweens.DefaultEase = Ease.Linear;

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InSine, 0.5f, 0.292893f)]
    [InlineData(Ease.OutSine, 0.5f, 0.707107f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.146447f)]
    [InlineData(Ease.InBack, 0.5f, -0.087698f)]
    [InlineData(Ease.OutBack, 0.5f, 1.087697f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.099682f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.011969f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.75f, 0.882812f)]
    public void The_value_at_a_time_follows_the_ease(Ease ease, float progress, float eased)
    {
        // A start other than 0 and a duration other than 1 show that both are taken into account.
        // For InQuad at progress 0.5 the step is 1 s of 2 s, the eased share is 0.25, and the
        // value is 2 + 10 * 0.25 = 4.5.
        _value = 2f;
        _world.Tweens.To(() => _value, v => _value = v, 12f, 2f).SetEase(ease);

        _world.Step(progress * 2f);

        Assert.Equal(2f + 10f * eased, _value, 1e-4f);
    }

    public static TheoryData<Ease> AllEases() => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_and_ends_exactly_on_its_values(Ease ease)
    {
        _value = 0.3f;
        var tween = _world.Tweens.To(() => _value, v => _value = v, 0.7f, 1f).SetEase(ease);

        // A step of zero seconds starts the tween without progress, so the value must still be the
        // start. Both comparisons have no tolerance: an ease that is off by a rounding error at 0
        // or 1 would fail here.
        _world.Step(0f);
        Assert.Equal(0.3f, _value);
        _world.Step(1.5f);

        Assert.Equal(0.7f, _value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void An_overshooting_frame_ends_the_tween_on_its_end_value_in_that_frame()
    {
        // Stays null until the callback runs, so a completion that never comes makes the read of
        // its value throw instead of passing as time 0.
        double? completedAt = null;
        var tween = _world.Tweens.To(() => _value, v => _value = v, 10f, 1f).OnComplete(() => completedAt = _world.Clock.Time);

        for (var frame = 1; frame <= 3; frame++)
        {
            _world.Step(0.3f);
            Assert.Equal(3f * frame, _value, 1e-4f);
            Assert.True(tween.IsActive);
        }
        // The fourth frame reaches 1.2 s of a one-second tween. The value is held at 10 rather
        // than 12, and the callback sees the clock at the end of that frame, 1.2, not the exact
        // moment of 1.0.
        _world.Step(0.3f);

        Assert.Equal(10f, _value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Assert.Equal(1.2, completedAt!.Value, 1e-6);
    }

    [Fact]
    public void A_delayed_tween_leaves_the_value_alone_and_starts_from_what_it_finds_when_the_delay_ends()
    {
        _world.Tweens.To(() => _value, v => _value = v, 10f, 1f).SetDelay(0.5f);

        _world.Step(0.25f);
        Assert.Equal(0f, _value);
        // Written while the delay still runs. The next step reaches 0.75 s, a quarter of a second
        // past the delay, so the value is 4 + (10 - 4) * 0.25 = 5.5. A start value read at
        // creation would give 2.5.
        _value = 4f;
        _world.Step(0.5f);
        Assert.Equal(5.5f, _value, 1e-4f);
        _world.Step(0.75f);

        Assert.Equal(10f, _value);
    }

    /// <summary>
    /// One pass takes 1 s, so the whole part of the time picks the pass and the rest is the
    /// progress in it. Yoyo at 1.25 s is a quarter into a backward pass, 10 - 2.5 = 7.5, and at
    /// 2.25 s it runs forward again, 2.5. Two Yoyo passes end back on 0. A count of -1 never
    /// completes: 101.25 s falls in a backward pass, 7.5.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 1.25f, 2.5f, false)]
    [InlineData(LoopType.Yoyo, 3, 1.25f, 7.5f, false)]
    [InlineData(LoopType.Yoyo, 3, 2.25f, 2.5f, false)]
    [InlineData(LoopType.Restart, 3, 3.5f, 10f, true)]
    [InlineData(LoopType.Yoyo, 3, 3.5f, 10f, true)]
    [InlineData(LoopType.Yoyo, 2, 2.5f, 0f, true)]
    [InlineData(LoopType.Restart, -1, 100.5f, 5f, false)]
    [InlineData(LoopType.Yoyo, -1, 101.25f, 7.5f, false)]
    public void Loops_repeat_or_alternate_and_complete_once_after_the_last_pass(LoopType type, int loops, float time, float expected, bool complete)
    {
        var completions = 0;
        var tween = _world.Tweens.To(() => _value, v => _value = v, 10f, 1f).SetLoops(loops, type).OnComplete(() => completions++);

        _world.Step(time);
        // One more step after the end would show a callback that fires again for a finished tween.
        _world.Step(0f);

        Assert.Equal(expected, _value, 1e-3f);
        Assert.Equal(complete, tween.IsComplete);
        Assert.Equal(complete ? 1 : 0, completions);
    }

    [Fact]
    public void A_speed_based_tween_takes_its_duration_from_the_distance_left_when_it_starts()
    {
        var box = _world.CreateObject("box").Transform;
        var tween = _world.Tweens.Move(box, new Vector3(10f, 0f, 0f), 5f).SetSpeedBased().SetDelay(1f);

        _world.Step(0.5f);
        // Moved during the delay, so 5 units are left at 5 units per second, which takes 1 s. The
        // next step ends 0.5 s past the delay, at 5 + 2.5 = 7.5. A duration fixed at creation
        // would be 2 s and give 6.25.
        box.Position = new Vector3(5f, 0f, 0f);
        _world.Step(1f);
        Assert.Equal(7.5f, box.Position.X, 1e-4f);
        _world.Step(0.5f);

        Assert.Equal(10f, box.Position.X);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_speed_based_rotation_counts_degrees_per_second()
    {
        var box = _world.CreateObject("box").Transform;
        // A quarter turn at 45 degrees per second takes 2 s, so one second reaches half of it.
        _world.Tweens.Rotate(box, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f), 45f).SetSpeedBased();

        _world.Step(1f);

        Assert.Equal(45f, box.EulerAnglesDegrees.Y, 1e-2f);
    }

    [Fact]
    public void New_tweens_take_the_manager_default_ease()
    {
        // A separate world is needed because the constructor has already changed the default of
        // the shared one. The first tween keeps the ease it was created with, and its 0.75 at
        // halfway matches OutQuad, although the default changes before the first step.
        var world = new World();
        float first = 0f, second = 0f;
        world.Tweens.To(() => first, v => first = v, 1f, 1f);
        world.Tweens.DefaultEase = Ease.InQuad;
        world.Tweens.To(() => second, v => second = v, 1f, 1f);

        world.Step(0.5f);

        Assert.Equal(0.75f, first, 1e-5f);
        Assert.Equal(0.25f, second, 1e-5f);
    }
}
