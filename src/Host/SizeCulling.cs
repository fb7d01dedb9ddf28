using System.Numerics;

namespace Bascule.Host;

/// <summary>
/// Leaves out what a camera would show smaller than a few pixels across: the software renderer pays for
/// every vertex of a thing however small it comes out, and a wheel in a 256-pixel reflection is a speck.
/// </summary>
internal readonly struct SizeCulling
{
    /// <summary>Half the width, in pixels, below which a thing's bounding sphere is not drawn.</summary>
    public const float SmallestRadiusPixels = 1.25f;

    private readonly Vector4 _clipW;
    private readonly float _pixelsPerUnit;

    /// <param name="worldToClip">The camera's world-to-clip matrix.</param>
    /// <param name="projectionYScale">The projection's vertical scale (its M22).</param>
    /// <param name="targetHeight">The height in pixels of what the camera draws into.</param>
    public SizeCulling(in Matrix4x4 worldToClip, float projectionYScale, int targetHeight)
    {
        _clipW = new Vector4(worldToClip.M14, worldToClip.M24, worldToClip.M34, worldToClip.M44);
        _pixelsPerUnit = MathF.Abs(projectionYScale) * targetHeight / 2f;
    }

    /// <summary>False when a sphere at <paramref name="centre"/> of <paramref name="radius"/> comes out under the smallest size.</summary>
    public bool Shows(Vector3 centre, float radius)
    {
        // The clip-space w: the depth for a perspective camera, one for an orthographic one.
        var w = Vector4.Dot(new Vector4(centre, 1f), _clipW);
        return w <= 0f || radius * _pixelsPerUnit >= w * SmallestRadiusPixels;
    }
}
