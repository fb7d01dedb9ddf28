using System.Globalization;
using System.Text.Json;

namespace Bascule.IconGen;

/// <summary>An opaque colour.</summary>
internal readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>The colour of "#rrggbb" or "#rrggbbaa", without its opacity: the icon draws every material opaque.</summary>
    public static Rgb Parse(string hex)
    {
        var digits = hex.StartsWith('#') ? hex[1..] : hex;
        if (digits.Length is not (6 or 8) || !int.TryParse(digits.AsSpan(0, 6), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"'{hex}' is not a colour #rrggbb or #rrggbbaa");
        return new((byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }
}

/// <summary>
/// The icon's picture: a raised bascule bridge over the river with a boat passing and a car waiting at the
/// barrier, in the colours of the game's own materials, as shapes back to front inside a rounded square.
/// </summary>
internal sealed class Scene
{
    /// <summary>The river's deep channel: darker than any material, it only exists in the icon.</summary>
    private static readonly Rgb Deep = new(0x1b, 0x46, 0x60);

    private Scene(Shape clip, IReadOnlyList<(Shape Shape, Rgb Fill)> layers)
    {
        Clip = clip;
        Layers = layers;
    }

    /// <summary>Outside it the icon is transparent.</summary>
    public Shape Clip { get; }

    /// <summary>The shapes, back to front.</summary>
    public IReadOnlyList<(Shape Shape, Rgb Fill)> Layers { get; }

    /// <summary>The scene in the colours of <paramref name="materials"/>/NAME.material.json.</summary>
    public static Scene Load(string materials)
    {
        Rgb Material(string name)
        {
            using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(materials, name + ".material.json")));
            return Rgb.Parse(document.RootElement.GetProperty("color").GetString() ?? "");
        }

        var (grass, water, road, marking) = (Material("grass"), Material("water"), Material("road"), Material("road_marking"));
        var (paint, frame, barrier) = (Material("bridge_paint"), Material("bridge_frame"), Material("barrier"));
        var (car, boat) = (Material("car_yellow"), Material("boat_white"));
        var layers = new List<(Shape, Rgb)>
        {
            (Shapes.Rectangle(0, 0, 1, 1), grass),
            (Shapes.Rectangle(0.36, 0, 0.64, 1), water),
            (Shapes.Rectangle(0.44, 0, 0.56, 1), Deep),
            (Shapes.Rectangle(0, 0.47, 0.37, 0.63), road),
            (Shapes.Rectangle(0.63, 0.47, 1, 0.63), road),
        };
        foreach (var x in new[] { 0.04, 0.17, 0.75, 0.88 })
            layers.Add((Shapes.Rectangle(x, 0.545, x + 0.07, 0.56), marking));
        // The leaf, raised from its hinge on the left bank, its painted deck framed in the bridge's steel.
        layers.Add((Shapes.Beam(0.37, 0.55, 0.62, 0.14, 0.2), frame));
        layers.Add((Shapes.Beam(0.38, 0.55, 0.61, 0.17, 0.14), paint));
        layers.Add((Shapes.Ellipse(0.37, 0.55, 0.06, 0.06), frame));
        // The boat the leaf is raised for.
        layers.Add((Shapes.Polygon((0.5, 0.68), (0.56, 0.76), (0.56, 0.93), (0.44, 0.93), (0.44, 0.76)), boat));
        // The car waiting at the barrier.
        layers.Add((Shapes.Rectangle(0.12, 0.49, 0.27, 0.61), car));
        // The barrier arm across the road on the far bank, red and white.
        double[] stripes = [0.45, 0.49, 0.53, 0.57, 0.61];
        for (var i = 0; i < stripes.Length; i++)
            layers.Add((Shapes.Rectangle(0.68, stripes[i], 0.72, stripes[i] + 0.04), i % 2 == 0 ? barrier : paint));
        return new(Shapes.RoundedSquare(0.2), layers);
    }

    /// <summary>The colour of the frontmost shape at (x, y); the backmost covers the whole square.</summary>
    public Rgb ColourAt(double x, double y)
    {
        for (var i = Layers.Count - 1; i > 0; i--)
        {
            if (Layers[i].Shape(x, y))
                return Layers[i].Fill;
        }
        return Layers[0].Fill;
    }
}
