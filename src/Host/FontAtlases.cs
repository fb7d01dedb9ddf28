using Bascule.Engine.Files;
using System.Buffers.Binary;
using Bascule.Engine.Logging;
using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// Glyph atlases of the UI font, built when a size is first drawn: one per pixel size up to
/// <see cref="ExactSizes"/>, above it one per step of a ladder of about 9 % (text is drawn scaled down from the
/// next step), so a label that grows and shrinks through many sizes builds a few atlases, not one per pixel.
/// The atlases hold Latin-1 and the common punctuation. A font that cannot be loaded is reported
/// once, and raylib's built-in font stands in from then on.
/// </summary>
internal sealed class FontAtlases : IDisposable
{
    /// <summary>Sizes up to this many pixels get an atlas of their own.</summary>
    internal const int ExactSizes = 32;

    /// <summary>The largest atlas built: larger text is drawn scaled up from it, so a huge window never builds a huge atlas.</summary>
    internal const int LargestAtlas = 256;

    private const int StepsPerOctave = 8;

    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly Dictionary<int, Font> _atlases = new();
    private readonly string? _path;
    private readonly Log _log;
    private bool _failed;

    /// <param name="path">The font file; null when none was found.</param>
    public FontAtlases(string? path, Log log)
    {
        _path = path;
        _log = log;
        if (path is null)
            Fail("No font file for " + FontLocator.Family + " was found");
        else if (!IsTrueType(path))
            Fail("The font " + path + " is not a TrueType font");
        else
            _log.Debug("UI font: " + path);
    }

    /// <summary>Whether text is drawn with the built-in font.</summary>
    public bool IsFallback => _failed;

    public Font Get(int pixelSize)
    {
        if (_failed)
            return Raylib.GetFontDefault();
        pixelSize = AtlasSize(pixelSize);
        if (_atlases.TryGetValue(pixelSize, out var font))
            return font;
        font = Raylib.LoadFontEx(_path!, pixelSize, Codepoints, Codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Fail("The font " + _path + " could not be loaded");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _atlases[pixelSize] = font;
        return font;
    }

    /// <summary>
    /// The size of the atlas text of <paramref name="pixelSize"/> is drawn from: itself up to <see cref="ExactSizes"/>,
    /// else the next step of the ladder, and never above <see cref="LargestAtlas"/>.
    /// </summary>
    internal static int AtlasSize(int pixelSize)
    {
        if (pixelSize <= ExactSizes)
            return pixelSize;
        if (pixelSize >= LargestAtlas)
            return LargestAtlas;
        var steps = Math.Ceiling(StepsPerOctave * Math.Log2((double)pixelSize / ExactSizes) - 1e-9);
        return Math.Min(LargestAtlas, Math.Max(pixelSize, (int)Math.Round(ExactSizes * Math.Pow(2, steps / StepsPerOctave))));
    }

    /// <summary>Space between letters at <paramref name="pixelSize"/>: the built-in font needs some, the UI font none.</summary>
    public float Spacing(int pixelSize) => _failed ? Math.Max(1, pixelSize / 10) : 0f;

    public void Dispose()
    {
        foreach (var font in _atlases.Values)
            Raylib.UnloadFont(font);
        _atlases.Clear();
    }

    private void Fail(string reason)
    {
        _failed = true;
        _log.Warning(reason + ": text is drawn with the built-in font");
    }

    /// <summary>
    /// Whether the file has a TrueType header whose table directory lies inside the file. The glyph reader
    /// trusts its input, so anything else is kept from it: a broken file must not bring the game down.
    /// </summary>
    internal static bool IsTrueType(string path)
    {
        byte[] data;
        try
        {
            data = RegularFile.ReadAllBytes(path, RegularFile.TextLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (data.Length < 12)
            return false;
        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version is not (0x00010000u or 0x74727565u))
            return false;
        var tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        if (tables == 0 || 12 + tables * 16 > data.Length)
            return false;
        for (var i = 0; i < tables; i++)
        {
            var record = data.AsSpan(12 + i * 16);
            var offset = (long)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (long)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length)
                return false;
        }
        return true;
    }

    private static int[] BuildCodepoints()
    {
        var points = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
            points.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++)
            points.Add(c);
        // Dashes, quotes, bullet, ellipsis, per mille, angle quotes, the euro sign, arrows, minus, infinity, and the
        // level select's stars.
        for (var c = 0x2010; c <= 0x2027; c++)
            points.Add(c);
        points.AddRange([0x2030, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2606]);
        return points.ToArray();
    }
}
