/*
 * Tests the view frustum on a single symmetric camera: sphere culling, culling against a narrowed
 * rectangle, and the rectangle a box covers on screen. Rectangles are Vector4s holding left,
 * bottom, right and top in clip coordinates from -1 to 1. The last test covers the box and sphere
 * that meshes keep round their vertices.
 */
using System.Numerics;
using Bascule.Engine.Rendering;
using Xunit;

namespace Bascule.Engine.Tests.Rendering;

public sealed class FrustumTests
{
    // A camera at the origin looking along +Z, 90 degrees high on a square view, clip planes 1 and 100: at depth d
    // the view reaches d to each side.
    private static readonly Matrix4x4 WorldToClip = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 2f, 1f, 1f, 100f);

    /// <summary>
    /// The side planes slope at 45 degrees, so a centre's distance outside one is its overshoot
    /// divided by √2. At depth 10, x = -12 lies 2 / 1.414 = 1.41 outside and a radius of 1 misses;
    /// x = -10.5 lies 0.35 outside and the same radius reaches in.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -5f, 0.5f, false)]
    [InlineData(0f, 0f, 150f, 0.5f, false)]
    [InlineData(-12f, 0f, 10f, 1f, false)]
    [InlineData(-10.5f, 0f, 10f, 1f, true)]
    [InlineData(0f, 11f, 10f, 1.5f, true)]
    [InlineData(0f, 11f, 10f, 0.5f, false)]
    public void A_sphere_is_in_view_unless_it_lies_wholly_outside_one_plane(float x, float y, float z, float radius, bool inView)
    {
        Assert.Equal(inView, new Frustum(WorldToClip, Frustum.FullRect).Intersects(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void A_narrowed_view_keeps_only_what_reaches_into_its_rectangle()
    {
        var rightHalf = new Frustum(WorldToClip, new Vector4(0f, -1f, 1f, 1f));

        Assert.True(rightHalf.Intersects(new Vector3(5f, 0f, 10f), 0.5f));
        Assert.False(rightHalf.Intersects(new Vector3(-5f, 0f, 10f), 0.5f));
        // The centre is left of the rectangle's edge at x = 0, but the radius of 1 crosses it by
        // half a unit.
        Assert.True(rightHalf.Intersects(new Vector3(-0.5f, 0f, 10f), 1f));
    }

    [Fact]
    public void The_rectangle_a_box_covers_is_its_projection_clamped_to_the_view()
    {
        // The unit cube 2..3 along z, seen head-on: its near face's corners at ±0.5 project to ±0.25.
        var head = Frustum.ClipRect(Matrix4x4.CreateTranslation(0f, 0f, 2.5f) * WorldToClip, new Vector3(-0.5f), new Vector3(0.5f));
        Assert.True(Vector4.Distance(new Vector4(-0.25f, -0.25f, 0.25f, 0.25f), head) < 1e-5f, $"{head}");

        // Scaled by 100 the box reaches ±50 at depth 2, which projects to ±25 and is clamped to
        // ±1.
        var wide = Frustum.ClipRect(Matrix4x4.CreateScale(100f, 1f, 1f) * Matrix4x4.CreateTranslation(0f, 0f, 2.5f) * WorldToClip, new Vector3(-0.5f), new Vector3(0.5f));
        Assert.Equal((-1f, 1f), (wide.X, wide.Z));

        // This box spans z from -0.3 to 0.7. Corners behind the camera have no usable projection,
        // so the answer falls back to the full view.
        var behind = Frustum.ClipRect(Matrix4x4.CreateTranslation(0f, 0f, 0.2f) * WorldToClip, new Vector3(-0.5f), new Vector3(0.5f));
        Assert.Equal(Frustum.FullRect, behind);

        foreach (var away in new[] { new Vector3(30f, 0f, 10f), new Vector3(0f, 0f, -10f) })
        {
            var outside = Frustum.ClipRect(Matrix4x4.CreateTranslation(away) * WorldToClip, new Vector3(-0.5f), new Vector3(0.5f));
            // An empty result is encoded as an inverted rectangle, left greater than right. A box
            // wholly behind the camera gets this too, unlike the straddling box above.
            Assert.True(outside.X > outside.Z, $"{outside} is not empty");
        }
    }

    [Fact]
    public void A_mesh_knows_the_box_and_sphere_round_its_vertices()
    {
        var cube = BuiltInMeshes.Cube;

        Assert.Equal((new Vector3(-0.5f), new Vector3(0.5f), Vector3.Zero), (cube.BoundsMin, cube.BoundsMax, cube.BoundsCentre));
        // The radius reaches a corner: √(0.5² × 3) = √3 / 2, about 0.866.
        Assert.Equal(MathF.Sqrt(3f) / 2f, cube.BoundsRadius, 1e-5f);
    }
}
