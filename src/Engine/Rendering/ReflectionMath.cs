using System.Numerics;

namespace Bascule.Engine.Rendering;

/// <summary>
/// The matrices of a planar mirror, in the engine's row-vector layout (<c>p' = (p, 1) · M</c>). A plane is
/// (a, b, c, d) with a·x + b·y + c·z + d = 0 on it and (a, b, c) its unit normal.
/// </summary>
public static class ReflectionMath
{
    /// <summary>The reflection in <paramref name="plane"/>: p' = p − 2 (n · p + d) n.</summary>
    public static Matrix4x4 ReflectionMatrix(Vector4 plane)
    {
        var (x, y, z, w) = (plane.X, plane.Y, plane.Z, plane.W);
        return new Matrix4x4(
            1f - 2f * x * x, -2f * x * y, -2f * x * z, 0f,
            -2f * y * x, 1f - 2f * y * y, -2f * y * z, 0f,
            -2f * z * x, -2f * z * y, 1f - 2f * z * z, 0f,
            -2f * w * x, -2f * w * y, -2f * w * z, 1f);
    }

    /// <summary>
    /// The view of a camera mirrored in a plane: a world point first goes through <paramref name="reflection"/>,
    /// then through the source camera's <paramref name="worldToCamera"/>, so the mirrored camera sees each point
    /// where the source camera sees its mirror image.
    /// </summary>
    public static Matrix4x4 MirroredWorldToCamera(Matrix4x4 worldToCamera, Matrix4x4 reflection) => reflection * worldToCamera;

    /// <summary>
    /// The plane through <paramref name="point"/> pushed <paramref name="offset"/> along <paramref name="normal"/>,
    /// brought into the space of <paramref name="worldToCamera"/>, its normal turned by <paramref name="side"/>
    /// (+1 or −1). A normal of no length there gives the plane (0, 0, 0, 0).
    /// </summary>
    public static Vector4 CameraSpacePlane(Matrix4x4 worldToCamera, Vector3 point, Vector3 normal, float side, float offset)
    {
        var cameraPoint = Vector3.Transform(point + normal * offset, worldToCamera);
        var cameraNormal = Vector3.TransformNormal(normal, worldToCamera);
        cameraNormal = cameraNormal.Length() > 1e-5f ? Vector3.Normalize(cameraNormal) * side : Vector3.Zero;
        return new Vector4(cameraNormal, -Vector3.Dot(cameraPoint, cameraNormal));
    }
}
