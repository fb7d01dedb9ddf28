/*
 * Tests the matrix and plane arithmetic behind mirrored views, against values worked out by hand.
 * Matrices follow the System.Numerics row-vector convention: a point is multiplied from the left,
 * translation sits in the fourth row, and in a product A * B the transform A applies first. Planes
 * are Vector4s holding the normal and d, with n·p + d = 0 on the surface. Results are mostly
 * compared within 1e-5, because rotations and fractions such as 0.6 are not exact in floats.
 */
using System.Numerics;
using Bascule.Engine.Rendering;
using Xunit;

namespace Bascule.Engine.Tests.Rendering;

public sealed class ReflectionMathTests
{
    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
                Assert.True(MathF.Abs(expected[row, column] - actual[row, column]) < 1e-5f, $"[{row},{column}] is {actual[row, column]}, not {expected[row, column]}\n{actual}");
        }
    }

    private static void AssertClose(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-5f, $"{actual} is not {expected}");

    [Fact]
    public void The_reflection_matrix_of_a_horizontal_plane_flips_heights_about_it()
    {
        // The plane y = 2: (0, 1, 0, -2).
        var reflection = ReflectionMath.ReflectionMatrix(new Vector4(0f, 1f, 0f, -2f));

        // Mirroring about y = 2 maps y to 4 - y. The -1 on the diagonal flips the height and the 4
        // in the last row is -2 × d × n.y = -2 × -2 × 1, so height 5 goes to -1.
        AssertClose(new Matrix4x4(
            1f, 0f, 0f, 0f,
            0f, -1f, 0f, 0f,
            0f, 0f, 1f, 0f,
            0f, 4f, 0f, 1f), reflection);
        Assert.Equal(new Vector3(1f, -1f, 3f), Vector3.Transform(new Vector3(1f, 5f, 3f), reflection));
    }

    [Fact]
    public void The_reflection_matrix_of_a_tilted_plane_through_the_origin_mirrors_points_and_keeps_the_plane()
    {
        // Normal (0.6, 0.8, 0): worked by hand, row i column j = δij − 2 ni nj.
        var reflection = ReflectionMath.ReflectionMatrix(new Vector4(0.6f, 0.8f, 0f, 0f));

        AssertClose(new Matrix4x4(
            0.28f, -0.96f, 0f, 0f,
            -0.96f, -0.28f, 0f, 0f,
            0f, 0f, 1f, 0f,
            0f, 0f, 0f, 1f), reflection);
        // 0.6 × 0.8 + 0.8 × -0.6 = 0, so this point lies on the mirror and must stay put, whatever
        // its z.
        var onPlane = new Vector3(0.8f, -0.6f, 5f);
        Assert.True(Vector3.Distance(onPlane, Vector3.Transform(onPlane, reflection)) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0.28f, -0.96f, 0f), Vector3.Transform(Vector3.UnitX, reflection)) < 1e-5f);
    }

    [Fact]
    public void A_mirrored_view_sees_each_point_where_the_source_view_sees_its_mirror_image()
    {
        // A camera 3 above the origin, not turned: world to camera is a translation by (0, -3, 0).
        var view = Matrix4x4.CreateTranslation(0f, -3f, 0f);
        var reflection = ReflectionMath.ReflectionMatrix(new Vector4(0f, 1f, 0f, 0f));

        var mirrored = ReflectionMath.MirroredWorldToCamera(view, reflection);

        AssertClose(new Matrix4x4(
            1f, 0f, 0f, 0f,
            0f, -1f, 0f, 0f,
            0f, 0f, 1f, 0f,
            0f, -3f, 0f, 1f), mirrored);
        // The reflection must come before the view: (2, 2, 4) mirrors to (2, -2, 4), then moves
        // down 3 to (2, -5, 4). The other order would give y = 1.
        Assert.Equal(new Vector3(2f, -5f, 4f), Vector3.Transform(new Vector3(2f, 2f, 4f), mirrored));
    }

    /// <summary>
    /// Rows hold the world-to-camera matrix, the side and the expected plane, for a surface through
    /// the origin facing up and an offset of 0.07. The offset lifts the surface to y = 0.07, so a
    /// camera at height 3 sees it at y = -2.93 and d is +2.93. A side of -1 negates the whole plane
    /// after the offset, so it is still the same surface, facing the other way.
    /// </summary>
    public static TheoryData<Matrix4x4, float, Vector4> Planes => new()
    {
        // Not turned, 3 above the water (and the same with the side turned): the offset plane lies 2.93 below the camera.
        { Matrix4x4.CreateTranslation(0f, -3f, 0f), 1f, new Vector4(0f, 1f, 0f, 2.93f) },
        { Matrix4x4.CreateTranslation(0f, -3f, 0f), -1f, new Vector4(0f, -1f, 0f, -2.93f) },
        // 5 above, looking straight down (pitch 90°): world up is the camera's −z, the plane 4.93 ahead.
        {
            Matrix4x4.CreateTranslation(0f, -5f, 0f) * Matrix4x4.CreateRotationX(-MathF.PI / 2f),
            1f,
            new Vector4(0f, 0f, -1f, 4.93f)
        },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void The_camera_space_plane_is_the_offset_surface_seen_from_the_camera(Matrix4x4 worldToCamera, float side, Vector4 expected)
    {
        AssertClose(expected, ReflectionMath.CameraSpacePlane(worldToCamera, Vector3.Zero, Vector3.UnitY, side, 0.07f));
    }

    [Fact]
    public void A_normal_that_vanishes_in_camera_space_gives_the_empty_plane()
    {
        // Flattening y to 0 turns the up normal into a zero vector. Normalising that would yield
        // NaN, so the zero plane is the agreed result.
        var flat = Matrix4x4.CreateScale(1f, 0f, 1f);

        Assert.Equal(Vector4.Zero, ReflectionMath.CameraSpacePlane(flat, new Vector3(1f, 2f, 3f), Vector3.UnitY, 1f, 0.07f));
    }
}
