/*
 * Checks the gesture itself: which phases a press, its moves and the release publish, in what
 * order and with what values. Tests set up a surface through SwipeFixture, move the pointer in
 * canvas units from the surface's centre and compare the events recorded in Heard. On the 200 by
 * 100 surface with default settings, the value is the offset from the press divided by 100 across
 * and by 50 in height. FullDrag is the shared baseline for the tests that silence a phase or turn
 * the automatic reset off.
 */
using System.Numerics;
using Game;

namespace Bascule.Framework.Tests.Swipe;

public class SwipeGestureTests
{
    /// <summary>
    /// What Drag(0, 0, 50, 0, 100, 0) publishes with default settings: 50 / 100 gives 0.5, 100 /
    /// 100 gives 1, and the end repeats the last drag value. The reset has to stay last, because
    /// one test slices it off by position.
    /// </summary>
    private static readonly (string, Vector2)[] FullDrag =
    [
        ("begin", Vector2.Zero),
        ("drag", new Vector2(0.5f, 0)),
        ("drag", new Vector2(1, 0)),
        ("end", new Vector2(1, 0)),
        ("reset", Vector2.Zero),
    ];

    [Fact]
    public void With_default_settings_a_drag_publishes_begin_each_drag_move_end_and_reset()
    {
        var f = new SwipeFixture();
        f.Surface();

        f.Press(0, 0);
        f.Move(2, 0);   // within the drag threshold: not yet a drag
        // -25 over the half height of 50 gives -0.5. The 0.5 across shows that the offset counts
        // from the press, including the 2 units spent inside the threshold.
        f.Move(50, -25);
        f.Move(100, 0);
        f.Release(100, 0);

        Assert.Equal(
            [
                ("begin", Vector2.Zero),
                ("drag", new Vector2(0.5f, -0.5f)),
                ("drag", new Vector2(1, 0)),
                ("end", new Vector2(1, 0)),
                ("reset", Vector2.Zero),
            ],
            f.Heard);
    }

    [Fact]
    public void A_swipe_up_the_screen_reads_a_positive_y()
    {
        var f = new SwipeFixture();
        f.Surface();
        var centre = f.Point(0, 0);

        // Raw screen points are used because Point flips y itself and could hide a wrong sign; at
        // (0, 0) the flip has no effect.
        f.World.Input.MovePointer(centre);
        f.World.Input.SetPointer(true);
        f.World.Step(1f / 60f);
        // Screen y grows downwards, so subtracting moves up. At scale 2 the 25 pixels are 12.5
        // canvas units, a quarter of the half height.
        f.World.Input.MovePointer(centre - new Vector2(0, 25));
        f.World.Step(1f / 60f);

        Assert.True(f.Heard[^1].Value.Y > 0, $"got {f.Heard[^1].Value}");
    }

    /// <summary>
    /// Per axis the value is offset / (half size × area) × sensitivity, held within -1 to 1 when
    /// clamping is on. With both areas at 0.5, an offset of (25, 25) gives 25 / 50 = 0.5 and 25 /
    /// 25 = 1. With sensitivity (2, -1) and full areas it gives 0.25 × 2 = 0.5 and 0.5 × -1 = -0.5.
    /// Over an empty area, a movement of 5 ends at the clamp, 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 1f, true, 1f, 1f, 50f, -25f, 0.5f, -0.5f)]
    [InlineData(1f, 1f, 1f, true, 1f, 1f, 50f, -25f, 0.5f, -0.5f)]   // the value does not depend on the screen's scale
    [InlineData(3f, 1f, 1f, true, 1f, 1f, 50f, -25f, 0.5f, -0.5f)]
    [InlineData(2f, 1f, 1f, true, 1f, 1f, 400f, -200f, 1f, -1f)]     // far beyond the edge, clamped
    [InlineData(2f, 1f, 1f, false, 1f, 1f, 400f, -200f, 4f, -4f)]
    [InlineData(2f, 0.5f, 1f, true, 1f, 1f, 50f, 0f, 1f, 0f)]        // half the area: a quarter of the width reads 1
    [InlineData(2f, 0.5f, 0.5f, false, 1f, 1f, 25f, 25f, 0.5f, 1f)]
    [InlineData(2f, 1f, 1f, true, 2f, -1f, 25f, 25f, 0.5f, -0.5f)]   // per-axis sensitivity
    [InlineData(2f, 1f, 0f, true, 1f, 1f, 50f, 0f, 0.5f, 0f)]        // an empty area reads 0 without movement, not NaN
    [InlineData(2f, 1f, 0f, true, 1f, 1f, 50f, 5f, 0.5f, 1f)]
    public void The_value_is_the_offset_from_the_press_over_half_the_swipe_area_in_screen_pixels(
        float scale, float areaX, float areaY, bool clamp, float sensitivityX, float sensitivityY, float x, float y, float expectedX, float expectedY)
    {
        var f = new SwipeFixture(scale);
        f.Surface(s =>
        {
            s.swipeAreaX = areaX;
            s.swipeAreaY = areaY;
            s.clampOverArea = clamp;
            s.sensitivity = new Vector2(sensitivityX, sensitivityY);
        });

        f.Drag(0, 0, x, y);

        var expected = new Vector2(expectedX, expectedY);
        Assert.Equal([("begin", Vector2.Zero), ("drag", expected), ("end", expected), ("reset", Vector2.Zero)], f.Heard);
    }

    [Fact]
    public void The_value_is_measured_from_the_press_point_wherever_on_the_surface_it_is()
    {
        var f = new SwipeFixture();
        f.Surface();

        // From -80 to -30 is 50 units, so the value is 0.5 although the pointer stays left of the
        // centre.
        f.Drag(-80, 40, -30, 40);

        Assert.Equal(new Vector2(0.5f, 0), f.Heard[1].Value);
    }

    /// <summary>
    /// Normally the press publishes the begin and the release the end and reset. Allowing taps
    /// holds the begin back until a drag starts, so a tap leaves nothing to end.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "begin", "end", "reset" })]
    [InlineData(true, new string[0])]
    public void A_tap_is_a_whole_gesture_only_when_taps_are_not_allowed_through(bool allowTaps, string[] expected)
    {
        var f = new SwipeFixture();
        f.Surface(s => s.allowTaps = allowTaps);

        f.Press(10, 10);
        f.Release(10, 10);

        Assert.Equal(expected, f.Heard.Select(h => h.Phase));
        Assert.All(f.Heard, h => Assert.Equal(Vector2.Zero, h.Value));
    }

    [Fact]
    public void With_taps_allowed_the_gesture_begins_when_the_drag_does_measured_from_the_press()
    {
        var f = new SwipeFixture();
        f.Surface(s => s.allowTaps = true);

        f.Press(0, 0);
        f.Move(2, 0);
        f.Move(50, -25);
        f.Release(50, -25);

        var value = new Vector2(0.5f, -0.5f);
        // The begin comes from the move that starts the drag, so it already carries that move's
        // offset instead of zero.
        Assert.Equal([("begin", value), ("drag", value), ("end", value), ("reset", Vector2.Zero)], f.Heard);
    }

    [Theory]
    [InlineData("begin")]
    [InlineData("drag")]
    [InlineData("end")]
    [InlineData("reset")]
    public void A_phase_in_mode_none_publishes_nothing_and_the_others_are_unchanged(string silent)
    {
        var f = new SwipeFixture();
        var none = new SwipeHelper.Mode { Type = SwipeHelper.ModeTypeEnum.None };
        f.Surface(s =>
        {
            switch (silent)
            {
                case "begin": s.beginMode = none; break;
                case "drag": s.dragMode = none; break;
                case "end": s.endMode = none; break;
                default: s.resetMode = none; break;
            }
        });

        f.Drag(0, 0, 50, 0, 100, 0);

        // Only the silenced entry is removed, so a phase that altered the value or order of its
        // neighbours would fail here.
        Assert.Equal(FullDrag.Where(e => e.Item1 != silent), f.Heard);
    }

    [Fact]
    public void Without_auto_reset_the_gesture_ends_on_its_last_value()
    {
        var f = new SwipeFixture();
        f.Surface(s => s.autoReset = false);

        f.Drag(0, 0, 50, 0, 100, 0);

        Assert.Equal(FullDrag[..4], f.Heard);
    }

    [Fact]
    public void A_surface_without_a_rectangle_is_refused_when_it_wakes()
    {
        var f = new SwipeFixture();
        // This object is active from the start, so the component wakes inside AddComponent and the
        // error leaves that call. SwipeFixture.Surface keeps its object inactive until the
        // rectangle and settings are in place.
        var bare = f.World.CreateObject("bare");

        var error = Assert.Throws<InvalidOperationException>(() => bare.AddComponent<SwipeHelper>());

        Assert.Contains("'bare' needs a UIRect", error.Message);
    }
}
