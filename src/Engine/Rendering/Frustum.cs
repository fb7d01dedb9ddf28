using System.Numerics;

namespace Bascule.Engine.Rendering;

/// <summary>
/// The part of space a camera draws, as six planes taken from its world-to-clip matrix, optionally narrowed to
/// a rectangle of its view (x and y in −1..1, y up). Drawing tests each instance's bounding sphere against it
/// and skips what lies wholly outside, so off-screen things cost no vertex work.
/// </summary>
public readonly struct Frustum
{
    /// <summary>The whole view: x and y from −1 to 1.</summary>
    public static readonly Vector4 FullRect = new(-1f, -1f, 1f, 1f);

    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <param name="worldToClip">Row-vector world to clip space, depth 0..1 (see <see cref="Camera"/>).</param>
    /// <param name="rect">The rectangle of the view kept: (min x, min y, max x, max y).</param>
    public Frustum(Matrix4x4 worldToClip, Vector4 rect)
    {
        var x = Column(worldToClip, 0);
        var y = Column(worldToClip, 1);
        var z = Column(worldToClip, 2);
        var w = Column(worldToClip, 3);
        _left = Normalize(x - rect.X * w);
        _right = Normalize(rect.Z * w - x);
        _bottom = Normalize(y - rect.Y * w);
        _top = Normalize(rect.W * w - y);
        _near = Normalize(z);
        _far = Normalize(w - z);
    }

    /// <summary>Whether any of the sphere may lie inside.</summary>
    public bool Intersects(Vector3 centre, float radius)
    {
        var point = new Vector4(centre, 1f);
        return Vector4.Dot(_left, point) >= -radius && Vector4.Dot(_right, point) >= -radius
            && Vector4.Dot(_bottom, point) >= -radius && Vector4.Dot(_top, point) >= -radius
            && Vector4.Dot(_near, point) >= -radius && Vector4.Dot(_far, point) >= -radius;
    }

    /// <summary>
    /// The rectangle of the view (x and y in −1..1, y up) that a box of local corners <paramref name="min"/> and
    /// <paramref name="max"/> covers through <paramref name="localToClip"/>, clamped to the view; the whole view when
    /// part of the box lies behind the eye, and an empty rectangle (min above max) when the box is wholly behind or beside the view.
    /// </summary>
    public static Vector4 ClipRect(Matrix4x4 localToClip, Vector3 min, Vector3 max)
    {
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        var behind = 0;
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(local, 1f), localToClip);
            if (clip.W <= 1e-6f)
            {
                behind++;
                continue;
            }
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            low = Vector2.Min(low, ndc);
            high = Vector2.Max(high, ndc);
        }
        if (behind == 8)
            return new Vector4(1f, 1f, -1f, -1f);
        if (behind > 0)
            return FullRect;
        low = Vector2.Max(low, new Vector2(-1f));
        high = Vector2.Min(high, new Vector2(1f));
        return new Vector4(low, high.X, high.Y);
    }

    private static Vector4 Column(Matrix4x4 m, int column) => new(m[0, column], m[1, column], m[2, column], m[3, column]);

    private static Vector4 Normalize(Vector4 plane)
    {
        var length = new Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0f ? plane / length : plane;
    }
}
