using System.Numerics;

namespace Bascule.Engine.Rendering;

/// <summary>
/// The shapes every renderer can name, made once and shared: "cube" (1 unit, centred), "plane" (1 × 1 in
/// XZ facing +Y), "sphere" (diameter 1), "cylinder" and "cone" (diameter 1, height 1 along Y, centred), and "prism" (a
/// gable: a 1-unit square base, its ridge along Z at the top centre, its triangular ends facing ±Z), and "hull"
/// (a boat's: a flat stern at −Z, a bow coming to a point at +Z, the bottom narrower than the deck), and "ball"
/// (a sphere of few faces, for the many round things seen from afar, such as tree crowns), and "drum" (a cylinder
/// of eight sides, for small round parts there are many of, such as wheels).
/// </summary>
public static class BuiltInMeshes
{
    private const int Segments = 24;
    private const int Rings = 12;
    private const int BallSegments = 8;
    private const int BallRings = 5;
    private const int DrumSegments = 8;
    private static readonly Lazy<Mesh> CubeMesh = new(BuildCube);
    private static readonly Lazy<Mesh> PlaneMesh = new(BuildPlane);
    private static readonly Lazy<Mesh> SphereMesh = new(() => BuildSphere("sphere", Segments, Rings));
    private static readonly Lazy<Mesh> BallMesh = new(() => BuildSphere("ball", BallSegments, BallRings));
    private static readonly Lazy<Mesh> CylinderMesh = new(() => BuildRound("cylinder", 0.5f, Segments));
    private static readonly Lazy<Mesh> ConeMesh = new(() => BuildRound("cone", 0f, Segments));
    private static readonly Lazy<Mesh> DrumMesh = new(() => BuildRound("drum", 0.5f, DrumSegments));
    private static readonly Lazy<Mesh> PrismMesh = new(BuildPrism);
    private static readonly Lazy<Mesh> HullMesh = new(BuildHull);

    public static IReadOnlyList<string> Names { get; } = new[] { "cube", "plane", "sphere", "cylinder", "cone", "prism", "hull", "ball", "drum" };

    public static Mesh Cube => CubeMesh.Value;

    public static Mesh Plane => PlaneMesh.Value;

    public static Mesh Sphere => SphereMesh.Value;

    public static Mesh Cylinder => CylinderMesh.Value;

    public static Mesh Cone => ConeMesh.Value;

    public static Mesh Prism => PrismMesh.Value;

    public static Mesh Hull => HullMesh.Value;

    public static Mesh Ball => BallMesh.Value;

    public static Mesh Drum => DrumMesh.Value;

    /// <summary>The shape of that name, or null.</summary>
    public static Mesh? Find(string? name) => name switch
    {
        "cube" => Cube,
        "plane" => Plane,
        "sphere" => Sphere,
        "cylinder" => Cylinder,
        "cone" => Cone,
        "prism" => Prism,
        "hull" => Hull,
        "ball" => Ball,
        "drum" => Drum,
        _ => null,
    };

    private static Mesh BuildCube()
    {
        var builder = new Builder();
        Span<Vector3> axes = stackalloc[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var normal in axes)
        {
            // Two axes across the face, chosen so that u × v is the outward normal.
            var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(normal, u);
            builder.Quad(
                0.5f * (normal - u - v), 0.5f * (normal + u - v), 0.5f * (normal + u + v), 0.5f * (normal - u + v),
                normal);
        }
        return builder.Build("cube");
    }

    private static Mesh BuildPlane()
    {
        var builder = new Builder();
        builder.Quad(new Vector3(-0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(0.5f, 0f, -0.5f), new Vector3(-0.5f, 0f, -0.5f), Vector3.UnitY);
        return builder.Build("plane");
    }

    private static Mesh BuildSphere(string name, int segments, int rings)
    {
        var builder = new Builder();
        for (var ring = 0; ring <= rings; ring++)
        {
            var polar = MathF.PI * ring / rings;
            for (var segment = 0; segment <= segments; segment++)
            {
                var normal = Around(segment, segments) * MathF.Sin(polar) + Vector3.UnitY * MathF.Cos(polar);
                builder.Vertex(normal * 0.5f, normal, new Vector2((float)segment / segments, (float)ring / rings));
            }
        }
        for (var ring = 0; ring < rings; ring++)
        {
            for (var segment = 0; segment < segments; segment++)
            {
                var a = ring * (segments + 1) + segment;
                var b = a + segments + 1;
                builder.Triangle(a, b, a + 1);
                builder.Triangle(a + 1, b, b + 1);
            }
        }
        builder.DropDegenerate();
        return builder.Build(name);
    }

    private static Mesh BuildPrism()
    {
        var builder = new Builder();
        var ridgeBack = new Vector3(0f, 0.5f, -0.5f);
        var ridgeFront = new Vector3(0f, 0.5f, 0.5f);
        var eaveLeftBack = new Vector3(-0.5f, -0.5f, -0.5f);
        var eaveLeftFront = new Vector3(-0.5f, -0.5f, 0.5f);
        var eaveRightBack = new Vector3(0.5f, -0.5f, -0.5f);
        var eaveRightFront = new Vector3(0.5f, -0.5f, 0.5f);
        // The two slopes rise one unit over half a unit across.
        builder.Quad(eaveRightBack, ridgeBack, ridgeFront, eaveRightFront, Vector3.Normalize(new Vector3(1f, 0.5f, 0f)));
        builder.Quad(eaveLeftFront, ridgeFront, ridgeBack, eaveLeftBack, Vector3.Normalize(new Vector3(-1f, 0.5f, 0f)));
        builder.Quad(eaveLeftBack, eaveRightBack, eaveRightFront, eaveLeftFront, -Vector3.UnitY);
        builder.Fan(ridgeFront, eaveLeftFront, eaveRightFront, Vector3.UnitZ);
        builder.Fan(ridgeBack, eaveRightBack, eaveLeftBack, -Vector3.UnitZ);
        return builder.Build("prism");
    }

    private static Mesh BuildHull()
    {
        // The deck's outline: stern corners, shoulders, the bow's point. The bottom is the deck narrowed
        // across, so that every side stays a flat face.
        ReadOnlySpan<Vector2> outline = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.15f), new(0f, 0.5f), new(-0.5f, 0.15f)];
        const float bottomWidth = 0.7f;
        var builder = new Builder();
        Span<Vector3> deck = stackalloc Vector3[outline.Length];
        Span<Vector3> bottom = stackalloc Vector3[outline.Length];
        for (var i = 0; i < outline.Length; i++)
        {
            deck[i] = new Vector3(outline[i].X, 0.5f, outline[i].Y);
            bottom[i] = new Vector3(outline[i].X * bottomWidth, -0.5f, outline[i].Y);
        }
        builder.Polygon(deck);
        builder.Polygon(bottom);
        Span<Vector3> side = stackalloc Vector3[4];
        for (var i = 0; i < outline.Length; i++)
        {
            var j = (i + 1) % outline.Length;
            side[0] = deck[i];
            side[1] = deck[j];
            side[2] = bottom[j];
            side[3] = bottom[i];
            builder.Polygon(side);
        }
        return builder.Build("hull");
    }

    /// <summary>
    /// A cylinder (<paramref name="topRadius"/> 0.5) or a cone (0) with a bottom radius of 0.5 and caps. The side
    /// is smooth, so neighbouring segments share their edge's vertices, and each cap is one polygon: a software
    /// renderer shades every vertex, and wheels come by the thousand.
    /// </summary>
    private static Mesh BuildRound(string name, float topRadius, int segments)
    {
        var builder = new Builder();
        var slope = Vector2.Normalize(new Vector2(1f, 0.5f - topRadius));
        var rim = new Vector3[segments];
        for (var segment = 0; segment <= segments; segment++)
        {
            var around = Around(segment, segments);
            var normal = around * slope.X + Vector3.UnitY * slope.Y;
            var u = (float)segment / segments;
            builder.Vertex(around * 0.5f - Vector3.UnitY * 0.5f, normal, new Vector2(u, 0f));
            builder.Vertex(around * topRadius + Vector3.UnitY * 0.5f, normal, new Vector2(u, 1f));
            if (segment < segments)
                rim[segment] = around * 0.5f;
        }
        for (var segment = 0; segment < segments; segment++)
        {
            var (bottomA, topA, bottomB, topB) = (2 * segment, 2 * segment + 1, 2 * segment + 2, 2 * segment + 3);
            builder.Triangle(bottomA, bottomB, topB);
            builder.Triangle(bottomA, topB, topA);
        }
        builder.Polygon(Offset(rim, -0.5f));
        if (topRadius > 0f)
            builder.Polygon(Offset(rim, 0.5f));
        builder.DropDegenerate();
        return builder.Build(name);
    }

    private static Vector3[] Offset(Vector3[] points, float y)
    {
        var moved = new Vector3[points.Length];
        for (var i = 0; i < points.Length; i++)
            moved[i] = points[i] + Vector3.UnitY * y;
        return moved;
    }

    /// <summary>The unit direction in XZ of a segment boundary, going round so that successive ones turn from +X toward −Z.</summary>
    private static Vector3 Around(int segment, int segments)
    {
        var angle = MathF.Tau * segment / segments;
        return new Vector3(MathF.Cos(angle), 0f, -MathF.Sin(angle));
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _triangles = new();

        public int VertexCount => _vertices.Count;

        public void Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _vertices.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
        }

        public void Triangle(int a, int b, int c)
        {
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }

        /// <summary>A face a, b, c, d in counter-clockwise order seen from its <paramref name="normal"/> side.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            var start = _vertices.Count;
            Vertex(a, normal, new Vector2(0f, 0f));
            Vertex(b, normal, new Vector2(1f, 0f));
            Vertex(c, normal, new Vector2(1f, 1f));
            Vertex(d, normal, new Vector2(0f, 1f));
            Triangle(start, start + 1, start + 2);
            Triangle(start, start + 2, start + 3);
        }

        /// <summary>One flat triangle of a cap: its centre and two rim points, counter-clockwise seen from <paramref name="normal"/>.</summary>
        public void Fan(Vector3 centre, Vector3 a, Vector3 b, Vector3 normal)
        {
            var start = _vertices.Count;
            Vertex(centre, normal, new Vector2(0.5f, 0.5f));
            Vertex(a, normal, new Vector2(0.5f + a.X, 0.5f + a.Z));
            Vertex(b, normal, new Vector2(0.5f + b.X, 0.5f + b.Z));
            Triangle(start, start + 1, start + 2);
        }

        /// <summary>
        /// A flat convex face of a shape that holds the origin, its corners in order either way round: it is
        /// wound and lit to face away from the origin.
        /// </summary>
        public void Polygon(ReadOnlySpan<Vector3> corners)
        {
            var normal = Vector3.Normalize(Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]));
            var centre = Vector3.Zero;
            foreach (var corner in corners)
                centre += corner;
            var flip = Vector3.Dot(normal, centre) < 0f;
            if (flip)
                normal = -normal;
            var start = _vertices.Count;
            foreach (var corner in corners)
                Vertex(corner, normal, new Vector2(corner.X + 0.5f, corner.Z + 0.5f));
            for (var k = 1; k < corners.Length - 1; k++)
            {
                if (flip)
                    Triangle(start, start + k + 1, start + k);
                else
                    Triangle(start, start + k, start + k + 1);
            }
        }

        /// <summary>Removes triangles of no area, such as those that meet at a pole or a cone's apex.</summary>
        public void DropDegenerate()
        {
            for (var i = _triangles.Count - 3; i >= 0; i -= 3)
            {
                var a = _vertices[_triangles[i]];
                var area = Vector3.Cross(_vertices[_triangles[i + 1]] - a, _vertices[_triangles[i + 2]] - a).LengthSquared();
                if (area < 1e-12f)
                    _triangles.RemoveRange(i, 3);
            }
        }

        public Mesh Build(string name) => new(name, _vertices.ToArray(), _normals.ToArray(), _triangles.ToArray(), _uvs.ToArray());
    }
}
