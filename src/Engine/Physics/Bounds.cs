using System.Numerics;

namespace Bascule.Engine.Physics;

/// <summary>An axis-aligned box in world space, given by its minimum and maximum corners.</summary>
public readonly struct Bounds
{
    public Bounds(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    /// <summary>True when the boxes share a point; boxes that only touch on a face, edge or corner intersect.</summary>
    public bool Intersects(Bounds other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X
        && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y
        && Min.Z <= other.Max.Z && other.Min.Z <= Max.Z;

    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y && point.Z >= Min.Z && point.Z <= Max.Z;

    /// <summary>
    /// Distance along <paramref name="ray"/> to where it enters the box: 0 when the origin is inside, false
    /// when the ray misses or the box lies behind it.
    /// </summary>
    public bool IntersectRay(Ray ray, out float distance)
    {
        var near = 0f;
        var far = float.PositiveInfinity;
        distance = 0f;
        if (!Slab(ray.Origin.X, ray.Direction.X, Min.X, Max.X, ref near, ref far)
            || !Slab(ray.Origin.Y, ray.Direction.Y, Min.Y, Max.Y, ref near, ref far)
            || !Slab(ray.Origin.Z, ray.Direction.Z, Min.Z, Max.Z, ref near, ref far))
            return false;
        distance = near;
        return true;
    }

    public override string ToString() => $"[{Min} .. {Max}]";

    // Narrows [near, far] to the part of the ray between the two planes of one axis.
    private static bool Slab(float origin, float direction, float min, float max, ref float near, ref float far)
    {
        if (direction == 0f)
            return origin >= min && origin <= max;
        var t1 = (min - origin) / direction;
        var t2 = (max - origin) / direction;
        if (t1 > t2)
            (t1, t2) = (t2, t1);
        near = Math.Max(near, t1);
        far = Math.Min(far, t2);
        return near <= far;
    }
}
