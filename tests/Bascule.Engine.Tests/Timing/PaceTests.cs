/*
 * Checks how a chosen speed becomes whole game steps per shown frame, and how the speed is
 * changed.
 */
using Bascule.Engine.Timing;
using Xunit;

namespace Bascule.Engine.Tests.Timing;

public sealed class PaceTests
{
    /// <summary>
    /// At 0.5 the steps alternate between 1 and 0, averaging half a step per frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 1, 0, 1, 0, 1, 0 })]
    [InlineData(1f, new[] { 1, 1, 1, 1, 1, 1 })]
    [InlineData(2f, new[] { 2, 2, 2, 2, 2, 2 })]
    [InlineData(3f, new[] { 3, 3, 3, 3, 3, 3 })]
    public void Each_speed_steps_its_share_of_game_frames_per_shown_frame_and_one_while_frozen(float speed, int[] steps)
    {
        var pace = new Pace();
        pace.Set(speed);

        Assert.Equal(steps, Enumerable.Range(0, steps.Length).Select(_ => pace.StepsForFrame(frozen: false)));
        Assert.All(Enumerable.Range(0, 4), _ => Assert.Equal(1, pace.StepsForFrame(frozen: true)));
    }

    [Fact]
    public void Faster_and_slower_stop_at_the_ends_and_cycling_wraps_round_each_change_counted()
    {
        var pace = new Pace();

        Assert.True(pace.Faster());
        Assert.True(pace.Faster());
        Assert.False(pace.Faster());
        Assert.Equal(3f, pace.Speed);
        pace.Cycle();
        Assert.Equal(0.5f, pace.Speed);
        Assert.False(pace.Slower());
        pace.Set(0.5f);
        // Two raises and the wrap from 3 to 0.5 make three changes. Refused moves and setting the
        // current speed again are not counted.
        Assert.Equal(3, pace.Changes);
        Assert.Throws<ArgumentOutOfRangeException>(() => pace.Set(1.5f));
    }
}
