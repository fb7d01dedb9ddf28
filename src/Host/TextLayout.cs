using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// A text as drawn at one pixel size: its code points, split into lines with their widths. Kept between
/// frames, it is encoded again only when the text changes and measured again only when the text or the size
/// changes, so drawing an unchanged label allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    private int[] _codepoints = [];
    private Line[] _lines = new Line[1];

    public string? Source { get; private set; }

    public int PixelSize { get; private set; }

    public int LineCount { get; private set; }

    public long LastUsedFrame { get; set; }

    /// <summary>Width of the widest line, in pixels.</summary>
    public float Width { get; private set; }

    public ReadOnlySpan<int> Codepoints(int line) => _codepoints.AsSpan(_lines[line].Start, _lines[line].Count);

    public float LineWidth(int line) => _lines[line].Width;

    /// <summary>Makes this the layout of <paramref name="text"/> at <paramref name="pixelSize"/>, doing only the work that changed.</summary>
    public void Set(string text, int pixelSize, Font font, float spacing)
    {
        var encode = !ReferenceEquals(text, Source);
        if (!encode && pixelSize == PixelSize)
            return;
        if (encode)
            Encode(text);
        Source = text;
        PixelSize = pixelSize;
        Measure(font, pixelSize, spacing);
    }

    private void Encode(string text)
    {
        var count = 0;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
                lines++;
            else
                count++;
        }
        if (_codepoints.Length < count)
            _codepoints = new int[count];
        if (_lines.Length < lines)
            _lines = new Line[lines];
        var index = 0;
        var line = 0;
        _lines[0] = new Line(0, 0, 0f);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                _lines[++line] = new Line(index, 0, 0f);
                continue;
            }
            _codepoints[index++] = rune.Value == '\r' ? ' ' : rune.Value;
            _lines[line].Count++;
        }
        LineCount = lines;
    }

    private unsafe void Measure(Font font, int pixelSize, float spacing)
    {
        var scale = (float)pixelSize / font.BaseSize;
        Width = 0f;
        for (var l = 0; l < LineCount; l++)
        {
            var width = 0f;
            var points = Codepoints(l);
            for (var i = 0; i < points.Length; i++)
            {
                var glyph = Raylib.GetGlyphIndex(font, points[i]);
                var advance = font.Glyphs[glyph].AdvanceX;
                width += (advance != 0 ? advance : font.Recs[glyph].Width) * scale;
                if (i < points.Length - 1)
                    width += spacing;
            }
            _lines[l].Width = width;
            Width = Math.Max(Width, width);
        }
    }

    private struct Line(int start, int count, float width)
    {
        public int Start = start;
        public int Count = count;
        public float Width = width;
    }
}
