namespace Bascule.LevelGen;

/// <summary>Plane and space geometry of the map: X east, Z north, Y up.</summary>
internal static class Geometry
{
    private const double RadiansToDegrees = 180.0 / Math.PI;
    private const double DegreesToRadians = Math.PI / 180.0;

    public static Num Degrees(double radians) => radians * RadiansToDegrees;

    public static double Radians(Num degrees) => degrees.Value * DegreesToRadians;

    /// <summary>The polyline moved <paramref name="d"/> to the right of its direction of travel (XZ plane), joints mitred.</summary>
    public static List<(Num X, Num Z)> Offset(IReadOnlyList<(Num X, Num Z)> points, Num d)
    {
        var result = new List<(Num, Num)>();
        for (var i = 0; i < points.Count; i++)
        {
            var (x, z) = points[i];
            var dirs = new List<(Num X, Num Z)>();
            if (i > 0)
                dirs.Add(Norm(x - points[i - 1].X, z - points[i - 1].Z));
            if (i + 1 < points.Count)
                dirs.Add(Norm(points[i + 1].X - x, points[i + 1].Z - z));
            Num nx = 0, nz = 0;
            foreach (var (dx, dz) in dirs)
            {
                nx += -dz;
                nz += dx;
            }
            // right of (dx, dz) is (dz, -dx); left is (-dz, dx)
            (nx, nz) = Norm(nx, nz);
            var cos = nx * -dirs[0].Z + nz * dirs[0].X;
            result.Add((x - nx * d / cos, z - nz * d / cos));
        }
        return result;
    }

    public static (Num X, Num Z) Norm(Num x, Num z)
    {
        Num length = Hypot(x, z);
        return (x / length, z / length);
    }

    public static Num YawOf(Num dx, Num dz) => Degrees(Math.Atan2(dx.Value, dz.Value));

    /// <summary>The pitch and yaw that turn a camera at <paramref name="position"/> to face <paramref name="target"/>.</summary>
    public static (Num, Num, Num) Look((Num X, Num Y, Num Z) position, (Num X, Num Y, Num Z) target)
    {
        Num dx = target.X - position.X, dy = target.Y - position.Y, dz = target.Z - position.Z;
        return (Degrees(Math.Atan2((-dy).Value, Hypot(dx, dz))), YawOf(dx, dz), 0);
    }

    public static Num SegmentDistance((Num X, Num Z) p, (Num X, Num Z) a, (Num X, Num Z) b)
    {
        Num lx = b.X - a.X, lz = b.Z - a.Z;
        var t = Num.Max(0.0, Num.Min(1.0, ((p.X - a.X) * lx + (p.Z - a.Z) * lz) / (lx * lx + lz * lz)));
        return Hypot(p.X - a.X - t * lx, p.Z - a.Z - t * lz);
    }

    public static double Hypot(Num x, Num z) => Norm2(Math.Abs(x.Value), Math.Abs(z.Value));

    public static double Distance((Num X, Num Y, Num Z) a, (Num X, Num Y, Num Z) b) =>
        Norm2(Math.Abs(a.X.Value - b.X.Value), Math.Abs(a.Y.Value - b.Y.Value), Math.Abs(a.Z.Value - b.Z.Value));

    /// <summary>
    /// The length of a vector of absolute values, rounded correctly in almost every case: the squares are summed
    /// with their rounding errors carried, then the root is corrected once.
    /// </summary>
    private static double Norm2(params double[] values)
    {
        var max = values.Max();
        if (max == 0.0 || values.Length <= 1)
            return max;
        var maxExponent = Math.ILogB(max) + 1;
        var scale = Math.ScaleB(1.0, -maxExponent);
        double csum = 1.0, frac1 = 0.0, frac2 = 0.0;
        foreach (var value in values)
        {
            var x = value * scale;
            var (hi, lo) = Product(x, x);
            var (sum, error) = FastSum(csum, hi);
            csum = sum;
            frac1 += lo;
            frac2 += error;
        }
        var h = Math.Sqrt(csum - 1.0 + (frac1 + frac2));
        var (phi, plo) = Product(-h, h);
        var (s, e) = FastSum(csum, phi);
        csum = s;
        frac1 += plo;
        frac2 += e;
        var x2 = csum - 1.0 + (frac1 + frac2);
        h += x2 / (2.0 * h);
        return h / scale;
    }

    private static (double Hi, double Lo) Product(double x, double y)
    {
        var z = x * y;
        return (z, Math.FusedMultiplyAdd(x, y, -z));
    }

    private static (double Sum, double Error) FastSum(double a, double b)
    {
        var x = a + b;
        return (x, (a - x) + b);
    }
}

/// <summary>What a camera pose sees, for the widest window the game lays out for (16:9), with a margin.</summary>
internal sealed class View
{
    private const double Aspect = 16.0 / 9.0;
    private readonly (Num X, Num Y, Num Z) _position;
    private readonly (Num X, Num Y, Num Z) _forward;
    private readonly (Num X, Num Y, Num Z) _right;
    private readonly (Num X, Num Y, Num Z) _up;
    private readonly Num _tan;
    private readonly Num _distance;

    public View((Num X, Num Y, Num Z) position, (Num X, Num Y, Num Z) target, Num fieldOfView)
    {
        _position = position;
        _forward = Unit(Minus(target, position));
        _right = Unit(Cross((0, 1, 0), _forward));
        _up = Cross(_forward, _right);
        _tan = Math.Tan(Geometry.Radians(fieldOfView) / 2);
        _distance = Geometry.Distance(position, target);
    }

    /// <summary>
    /// Whether the point is in view and nearer than half the way to the target: the foreground, where anything
    /// standing would only fill the picture.
    /// </summary>
    public bool Near((Num, Num, Num) point)
    {
        var depth = Dot(Minus(point, _position), _forward);
        return Sees(point, 0.3) && depth < 0.55 * _distance;
    }

    public bool Sees((Num, Num, Num) point, double margin = 0.12)
    {
        var v = Minus(point, _position);
        var depth = Dot(v, _forward);
        if (depth <= 0.5)
            return false;
        var across = Dot(v, _right) / (depth * _tan * Aspect);
        var high = Dot(v, _up) / (depth * _tan);
        return Num.Abs(across) <= 1 + margin && Num.Abs(high) <= 1 + margin;
    }

    private static (Num, Num, Num) Minus((Num X, Num Y, Num Z) a, (Num X, Num Y, Num Z) b) => (a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    private static Num Dot((Num X, Num Y, Num Z) a, (Num X, Num Y, Num Z) b) => (Num)0 + a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    private static (Num, Num, Num) Cross((Num X, Num Y, Num Z) a, (Num X, Num Y, Num Z) b) =>
        (a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    private static (Num, Num, Num) Unit((Num X, Num Y, Num Z) v)
    {
        Num length = Math.Sqrt(Dot(v, v).Value);
        return (v.X / length, v.Y / length, v.Z / length);
    }
}

/// <summary>A rectangle on the ground turned by a yaw: a house's or a road's outline seen from above.</summary>
internal sealed class Footprint
{
    private readonly (double X, double Z)[] _corners;

    /// <param name="across">Its size along its own X.</param>
    /// <param name="along">Its size along its own Z, which the yaw turns from north.</param>
    public Footprint((Num X, Num Z) centre, Num yaw, Num across, Num along)
    {
        var radians = Geometry.Radians(yaw);
        var (zx, zz) = (Math.Sin(radians) * along.Value / 2, Math.Cos(radians) * along.Value / 2);
        var (xx, xz) = (Math.Cos(radians) * across.Value / 2, -Math.Sin(radians) * across.Value / 2);
        var (cx, cz) = (centre.X.Value, centre.Z.Value);
        _corners = [(cx - xx - zx, cz - xz - zz), (cx + xx - zx, cz + xz - zz), (cx + xx + zx, cz + xz + zz), (cx - xx + zx, cz - xz + zz)];
    }

    /// <summary>Whether the two share ground: no edge of either is a line that parts them.</summary>
    public bool Overlaps(Footprint other) => !Parted(this, other) && !Parted(other, this);

    private static bool Parted(Footprint edges, Footprint other)
    {
        for (var i = 0; i < 4; i++)
        {
            var (a, b) = (edges._corners[i], edges._corners[(i + 1) % 4]);
            var axis = (X: a.Z - b.Z, Z: b.X - a.X);
            var (min1, max1) = Span(edges, axis);
            var (min2, max2) = Span(other, axis);
            if (max1 <= min2 || max2 <= min1)
                return true;
        }
        return false;
    }

    private static (double Min, double Max) Span(Footprint shape, (double X, double Z) axis)
    {
        var (min, max) = (double.MaxValue, double.MinValue);
        foreach (var (x, z) in shape._corners)
        {
            var at = x * axis.X + z * axis.Z;
            (min, max) = (Math.Min(min, at), Math.Max(max, at));
        }
        return (min, max);
    }
}
