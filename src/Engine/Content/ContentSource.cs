using System.Buffers;
using System.Text;

namespace Bascule.Engine.Content;

/// <summary>The bytes of one content file with its name, turning byte offsets into lines and columns.</summary>
internal sealed class ContentSource
{
    private readonly List<int> _lineStarts = new() { 0 };
    private int _lastLineStart = -1;
    private int _lastOffset;
    private int _lastColumn;

    public ContentSource(string name, byte[] bytes)
    {
        Name = name;
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        Bytes = bytes.AsMemory(start);
        var span = Bytes.Span;
        for (var i = 0; i < span.Length; i++)
        {
            if (span[i] == (byte)'\n')
                _lineStarts.Add(i + 1);
        }
    }

    public string Name { get; }

    public ReadOnlyMemory<byte> Bytes { get; }

    /// <summary>1-based line and column (in characters) of a byte offset.</summary>
    public (int Line, int Column) Locate(long offset)
    {
        var index = _lineStarts.BinarySearch((int)offset);
        var line = index >= 0 ? index : ~index - 1;
        return (line + 1, ColumnOf(_lineStarts[line], (int)offset));
    }

    /// <summary>1-based column of a 0-based byte position within a 1-based line.</summary>
    public int ColumnInLine(int line, long bytePosition)
    {
        var start = _lineStarts[Math.Clamp(line - 1, 0, _lineStarts.Count - 1)];
        return ColumnOf(start, (int)Math.Min(start + bytePosition, Bytes.Length));
    }

    public ContentException Error(ContentNode at, string reason) => new(Name, at.Line, at.Column, reason);

    /// <summary>The error for bytes that are not UTF-8 throughout (check first): at the first byte that is not.</summary>
    public ContentException Utf8Fault()
    {
        var bytes = Bytes.Span;
        var offset = 0;
        while (Rune.DecodeFromUtf8(bytes[offset..], out _, out var used) == OperationStatus.Done)
            offset += used;
        var (line, column) = Locate(offset);
        return new ContentException(Name, line, column, $"invalid UTF-8 (byte {bytes[offset]:X2})");
    }

    public ContentException Error(ContentMember at, string reason) => new(Name, at.Line, at.Column, reason);

    // The parser asks for places in order, so counting goes on from the last place asked for on the same line:
    // a file written on one long line is located in one pass, not once from the line's start for every node.
    private int ColumnOf(int lineStart, int offset)
    {
        var from = lineStart;
        var column = 1;
        if (_lastLineStart == lineStart && _lastOffset <= offset)
            (from, column) = (_lastOffset, _lastColumn);
        // Count characters, not bytes: UTF-8 continuation bytes look like 10xxxxxx.
        var span = Bytes.Span;
        for (var i = from; i < offset; i++)
        {
            if ((span[i] & 0xC0) != 0x80)
                column++;
        }
        (_lastLineStart, _lastOffset, _lastColumn) = (lineStart, offset, column);
        return column;
    }
}
