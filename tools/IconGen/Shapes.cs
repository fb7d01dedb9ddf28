namespace Bascule.IconGen;

/// <summary>Whether the point (x, y) of the unit square lies inside a shape.</summary>
internal delegate bool Shape(double x, double y);

/// <summary>The shapes the icon is drawn from, each in the unit square with y pointing down.</summary>
internal static class Shapes
{
    /// <summary>The whole square with its corners rounded by <paramref name="radius"/>.</summary>
    public static Shape RoundedSquare(double radius) => (x, y) =>
    {
        var dx = Math.Max(Math.Max(radius - x, 0.0), x - (1 - radius));
        var dy = Math.Max(Math.Max(radius - y, 0.0), y - (1 - radius));
        return dx * dx + dy * dy <= radius * radius;
    };

    public static Shape Rectangle(double left, double top, double right, double bottom) =>
        (x, y) => left <= x && x <= right && top <= y && y <= bottom;

    /// <summary>The inside of the closed polygon through <paramref name="points"/>, by the even-odd rule.</summary>
    public static Shape Polygon(params (double X, double Y)[] points) => (x, y) =>
    {
        var inside = false;
        for (var i = 0; i < points.Length; i++)
        {
            var (x1, y1) = points[i];
            var (x2, y2) = points[(i + 1) % points.Length];
            if (y1 > y != y2 > y && x < x1 + (y - y1) * (x2 - x1) / (y2 - y1))
                inside = !inside;
        }
        return inside;
    };

    /// <summary>A straight bar <paramref name="width"/> wide from (x1, y1) to (x2, y2).</summary>
    public static Shape Beam(double x1, double y1, double x2, double y2, double width)
    {
        var length = double.Hypot(x2 - x1, y2 - y1);
        var nx = -(y2 - y1) / length * width / 2;
        var ny = (x2 - x1) / length * width / 2;
        return Polygon((x1 + nx, y1 + ny), (x2 + nx, y2 + ny), (x2 - nx, y2 - ny), (x1 - nx, y1 - ny));
    }

    public static Shape Ellipse(double cx, double cy, double rx, double ry) => (x, y) =>
    {
        var u = (x - cx) / rx;
        var v = (y - cy) / ry;
        return u * u + v * v <= 1;
    };
}
