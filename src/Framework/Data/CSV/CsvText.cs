using System.Buffers;
using System.Text;

namespace Game.Data;

/// <summary>
/// The text of a table file: UTF-8, a leading byte order mark dropped. Bytes that are not UTF-8 become
/// U+FFFD, one for each broken sequence, just as the game's own readers (shipped file, download, cache)
/// decode them, so a stray byte spoils only its cell and the rest of the table loads. <see cref="Decode"/>
/// also says where each broken sequence is, so that the checker can name its line and column.
/// </summary>
public static class CsvText
{
    private static readonly UTF8Encoding _strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Decodes <paramref name="bytes"/>; each broken sequence is added to <paramref name="faults"/>.</summary>
    public static string Decode(ReadOnlySpan<byte> bytes, List<CsvTextFault> faults)
    {
        if (bytes.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        try
        {
            return _strict.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return _decode_located(bytes, faults);
        }
    }

    /// <summary>
    /// Decodes rune by rune, following the table's dialect just far enough to place a fault: commas outside
    /// quotes end a field, line breaks outside quotes end a row, '#' at the start of a row makes it a comment.
    /// </summary>
    private static string _decode_located(ReadOnlySpan<byte> bytes, List<CsvTextFault> faults)
    {
        var text = new StringBuilder(bytes.Length);
        var line = 1;
        var column = 1;
        var quoted = false;
        var comment = false;
        var rowStart = true;
        var afterReturn = false;
        Span<char> units = stackalloc char[2];
        while (!bytes.IsEmpty)
        {
            var status = Rune.DecodeFromUtf8(bytes, out var rune, out var used);
            if (status != OperationStatus.Done)
                faults.Add(new CsvTextFault(line, comment ? 0 : column, bytes[..used].ToArray()));
            text.Append(units[..rune.EncodeToUtf16(units)]);
            bytes = bytes[used..];
            var c = rune.Value;
            if (c == '\n' && afterReturn)
            {
                afterReturn = false;
                continue;
            }
            afterReturn = c == '\r';
            if (c is '\n' or '\r')
            {
                line++;
                if (!quoted)
                {
                    column = 1;
                    comment = false;
                    rowStart = true;
                }
                continue;
            }
            if (rowStart && !quoted && c == '#')
                comment = true;
            rowStart = false;
            if (comment)
                continue;
            if (c == '"')
                quoted = !quoted;
            else if (c == ',' && !quoted)
                column++;
        }
        return text.ToString();
    }
}
