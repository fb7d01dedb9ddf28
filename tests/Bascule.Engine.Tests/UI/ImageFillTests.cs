/*
 * Checks the geometry of partly filled images: the part of a rectangle a horizontal fill shows,
 * and the start and sweep of a radial one. The images are created directly and asked for their
 * result, with no scene or frame involved.
 */
using System.Numerics;
using Bascule.Engine.UI;

namespace Bascule.Engine.Tests.UI;

public class ImageFillTests
{
    /// <summary>
    /// Spans x 100 to 300. A quarter is 50 wide, starting at 100 from the left origin or at 300 -
    /// 50 = 250 from the right.
    /// </summary>
    private static readonly Rect Bar = new(new Vector2(100, 50), new Vector2(200, 20));

    [Theory]
    [InlineData(FillMethod.Horizontal, 0.25f, 0, 100f, 50f)]
    [InlineData(FillMethod.Horizontal, 0.25f, 1, 250f, 50f)]
    [InlineData(FillMethod.Horizontal, 1.5f, 0, 100f, 200f)]   // clamped to the whole bar
    [InlineData(FillMethod.Horizontal, -1f, 0, 100f, 0f)]
    [InlineData(FillMethod.None, 0.25f, 0, 100f, 200f)]         // only a horizontal fill clips
    public void A_horizontal_fill_shows_its_share_of_the_width_from_its_origin(FillMethod method, float amount, int origin, float left, float width)
    {
        var image = new Image { FillMethod = method, FillAmount = amount, FillOrigin = origin };

        var shown = image.FilledRect(Bar);

        Assert.Equal(new Rect(new Vector2(left, 50), new Vector2(width, 20)), shown);
    }

    /// <summary>
    /// Origins 0, 1, 2 and 3 start at 90, 0, -90 and 180 degrees. The sweep is the amount times
    /// 360, negative when counter-clockwise.
    /// </summary>
    [Theory]
    [InlineData(0, true, 0.25f, 90f, 90f)]     // from the bottom, a quarter turn clockwise on the screen
    [InlineData(2, true, 0.5f, -90f, 180f)]    // from the top
    [InlineData(1, false, 1f, 0f, -360f)]      // from the right, counter-clockwise, a full turn
    [InlineData(3, true, 0f, 180f, 0f)]
    public void A_radial_fill_turns_from_its_origin_by_its_share_of_a_turn(int origin, bool clockwise, float amount, float startDegrees, float sweepDegrees)
    {
        var image = new Image { FillMethod = FillMethod.Radial, FillOrigin = origin, FillClockwise = clockwise, FillAmount = amount };

        var (start, sweep) = image.RadialArc();

        // The arc comes back in radians and is compared in degrees to three decimals, which
        // absorbs the rounding of the conversion.
        Assert.Equal(startDegrees, start * 180f / MathF.PI, 3);
        Assert.Equal(sweepDegrees, sweep * 180f / MathF.PI, 3);
    }

    [Fact]
    public void A_fill_origin_outside_the_four_edges_is_refused()
    {
        var image = new Image();
        // The values just outside the valid range of 0 to 3 must throw on assignment, not later
        // when the arc is computed.
        Assert.Throws<ArgumentOutOfRangeException>(() => image.FillOrigin = 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => image.FillOrigin = -1);
    }
}
