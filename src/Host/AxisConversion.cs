using System.Numerics;

namespace Bascule.Host;

/// <summary>
/// The one place where the engine's matrices become the window library's. The engine works left-handed
/// (+Z forward) with row vectors and clip depth 0..1; the library is right-handed (the camera looks along −Z)
/// with column vectors (a matrix's translation in M14, M24, M34) and clip depth −1..1. A view gets a mirror of
/// Z; its projection takes the same mirror back and stretches the depth. The mirror turns the winding seen on
/// screen, so the faces the engine calls front wind clockwise there: see <see cref="CullFace"/>.
/// </summary>
internal static class AxisConversion
{
    private const int CullCounterClockwise = 0;
    private const int CullClockwise = 1;

    private static readonly Matrix4x4 MirrorZ = new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, -1f, 0f,
        0f, 0f, 0f, 1f);

    /// <summary>Clip depth z ↦ 2z − w, taking 0..1 to −1..1.</summary>
    private static readonly Matrix4x4 DepthToMinusOneOne = new(
        1f, 0f, 0f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, 2f, 0f,
        0f, 0f, -1f, 1f);

    /// <summary>
    /// The library's face to cull (for <c>Rlgl.SetCullFace</c>) that hides the engine's back faces: those wound
    /// counter-clockwise on screen, or clockwise in a mirrored view.
    /// </summary>
    public static int CullFace(bool mirrored) => mirrored ? CullClockwise : CullCounterClockwise;

    public static Matrix4x4 View(Matrix4x4 worldToCamera) => Matrix4x4.Transpose(worldToCamera * MirrorZ);

    public static Matrix4x4 Projection(Matrix4x4 projection) => Matrix4x4.Transpose(MirrorZ * projection * DepthToMinusOneOne);

    /// <summary>A model (local-to-world) matrix: world space is not mirrored, only laid out for column vectors.</summary>
    public static Matrix4x4 Model(Matrix4x4 localToWorld) => Matrix4x4.Transpose(localToWorld);
}
