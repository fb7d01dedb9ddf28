namespace Bascule.IconGen;

/// <summary>Draws the scene as a square RGBA image, its edges smoothed by sampling each pixel on a grid.</summary>
internal static class Icon
{
    /// <summary>Samples a pixel side: 16 samples a pixel.</summary>
    private const int Subsamples = 4;

    /// <summary>The pixels of a <paramref name="size"/> by <paramref name="size"/> icon, row by row, four bytes each.</summary>
    public static byte[] Render(Scene scene, int size)
    {
        var pixels = new byte[size * size * 4];
        var step = 1.0 / (size * Subsamples);
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                int r = 0, g = 0, b = 0, covered = 0;
                for (var sy = 0; sy < Subsamples; sy++)
                {
                    var y = (py * Subsamples + sy + 0.5) * step;
                    for (var sx = 0; sx < Subsamples; sx++)
                    {
                        var x = (px * Subsamples + sx + 0.5) * step;
                        if (!scene.Clip(x, y))
                            continue;
                        var colour = scene.ColourAt(x, y);
                        (r, g, b, covered) = (r + colour.R, g + colour.G, b + colour.B, covered + 1);
                    }
                }
                if (covered == 0)
                    continue;
                // The covered samples' mean colour, and as much opacity as the samples the rounded square covers.
                var at = (py * size + px) * 4;
                pixels[at] = (byte)(r / covered);
                pixels[at + 1] = (byte)(g / covered);
                pixels[at + 2] = (byte)(b / covered);
                pixels[at + 3] = (byte)(255 * covered / (Subsamples * Subsamples));
            }
        }
        return pixels;
    }
}
