using System.Numerics;

namespace Bascule.Host.Tests;

public sealed class SizeCullingTests
{
    // A 60° view 256 pixels high looking down −Z from the origin: one unit at depth 1 is about 222 pixels tall.
    private static readonly Matrix4x4 Perspective = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 1f, 0.3f, 1000f);

    [Theory]
    [InlineData(1f, 10f, true)]      // some 11 pixels across
    [InlineData(0.22f, 20f, true)]   // a wheel near the reflection's camera: 2.4 pixels
    [InlineData(0.22f, 60f, false)]  // the same wheel farther off: under a pixel
    [InlineData(0.01f, -5f, true)]   // behind the camera: not for this test to judge
    public void A_perspective_camera_leaves_out_what_comes_out_under_a_few_pixels(float radius, float depth, bool shows)
    {
        var culling = new SizeCulling(Perspective, Perspective.M22, 256);

        Assert.Equal(shows, culling.Shows(new Vector3(0.5f, 0f, -depth), radius));
    }

    [Fact]
    public void An_orthographic_camera_judges_by_size_alone()
    {
        // 100 units over 256 pixels: 2.56 pixels a unit.
        var orthographic = Matrix4x4.CreateOrthographic(100f, 100f, 0.3f, 1000f);
        var culling = new SizeCulling(orthographic, orthographic.M22, 256);

        Assert.True(culling.Shows(new Vector3(0f, 0f, -900f), 0.5f));
        Assert.False(culling.Shows(new Vector3(0f, 0f, -1f), 0.4f));
    }
}
