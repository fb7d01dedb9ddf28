using CsvHelper;

namespace Game.Data;

/// <summary>
/// A CSV text split into its header fields and data rows, with the line each row starts on. The dialect:
/// "," between fields, '"' quotes (a doubled quote inside quotes is one quote), lines starting with '#'
/// are comments, empty lines are skipped, unquoted values are trimmed while quoted values keep their
/// blanks, quoted values may span lines. Malformed quoting and a row with fewer fields than the header
/// are errors; cells past the header's width are kept in the row but belong to no column. Line numbers
/// are worked out only when asked for (to place a fault), by reading the text once more.
/// </summary>
public sealed class CsvTable
{
    /// <summary>The tables' dialect for a text with a header row, as CsvHelper reader options.</summary>
    public static CsvReaderOptions Dialect { get; } = new()
    {
        Separator = ',',
        Mode = CsvMode.Rfc4180,
        Quote = '"',
        Escape = '"',
        CommentPrefix = '#',
        HasHeader = true,
        TrimWhitespace = true,
        TrimInsideQuotes = false,
        SkipEmptyLines = true,
        AllowLineBreaksInQuotes = true,
        MalformedData = CsvMalformedDataHandling.Throw,
        FieldCountMismatch = CsvFieldCountHandling.Allow,
        BufferSize = 4096,
    };

    private static readonly CsvReaderOptions _without_header = Dialect with { HasHeader = false };

    private readonly string _text;
    private readonly bool _has_header;
    private int[]? _lines;
    private int _header_line;

    private CsvTable(string text, bool hasHeader, string[] headerFields, string[][] rows)
    {
        _text = text;
        _has_header = hasHeader;
        HeaderFields = headerFields;
        Rows = rows;
    }

    /// <summary>The header row's fields; empty for a table read without a header.</summary>
    public string[] HeaderFields { get; }

    /// <summary>The line of the header row (1-based), 0 without one.</summary>
    public int HeaderLine
    {
        get
        {
            _locate();
            return _header_line;
        }
    }

    /// <summary>The data rows, each an array of its cells.</summary>
    public string[][] Rows { get; }

    /// <summary>The 1-based line on which data row <paramref name="row"/> starts.</summary>
    public int LineOf(int row)
    {
        _locate();
        return _lines![row];
    }

    /// <summary>Reads the whole text; a fault of the reader raises <see cref="CsvTableException"/>.</summary>
    public static CsvTable Read(string text, bool hasHeader)
    {
        try
        {
            return _read(text, hasHeader, null);
        }
        catch (CsvTableException)
        {
            // Lines are counted only when a fault needs placing: read again, counting, to raise it located.
            _read(text, hasHeader, new List<int>());
            throw;
        }
    }

    /// <summary>Reads the rows; with <paramref name="lines"/>, also the line of the header (first) and of each row.</summary>
    private static CsvTable _read(string text, bool hasHeader, List<int>? lines)
    {
        var options = hasHeader ? Dialect : _without_header;
        if (lines is not null)
            options = options with { TrackLineNumbers = true };
        try
        {
            using var reader = CsvReader.FromText(text, options);
            var headerFields = hasHeader ? reader.Headers.ToArray() : [];
            lines?.Add(hasHeader && headerFields.Length > 0 ? (int)reader.LineNumber : 0);
            var rows = new string[_row_estimate(text, hasHeader)][];
            var count = 0;
            while (reader.Read())
            {
                var fields = reader.FieldCount;
                if (fields < headerFields.Length)
                {
                    throw new CsvTableException(
                        "row has " + fields + " fields but the header has " + headerFields.Length,
                        lines is null ? 0 : (int)reader.LineNumber, fields + 1);
                }
                var cells = new string[fields];
                for (var i = 0; i < fields; i++)
                    cells[i] = reader.GetString(i);
                if (count == rows.Length)
                    Array.Resize(ref rows, rows.Length * 2 + 1);
                rows[count++] = cells;
                lines?.Add((int)reader.LineNumber);
            }
            if (count != rows.Length)
                Array.Resize(ref rows, count);
            return new CsvTable(text, hasHeader, headerFields, rows);
        }
        catch (CsvFormatException e)
        {
            throw new CsvTableException(e.Message, (int)e.LineNumber, 0, e);
        }
    }

    /// <summary>The most data rows the text can hold: its lines, less the header.</summary>
    private static int _row_estimate(string text, bool hasHeader)
    {
        var lines = text.AsSpan().Count('\n') + (text.Length > 0 && text[^1] != '\n' ? 1 : 0);
        return Math.Max(0, hasHeader ? lines - 1 : lines);
    }

    private void _locate()
    {
        if (_lines is not null)
            return;
        var lines = new List<int>();
        _read(_text, _has_header, lines);
        _header_line = lines[0];
        lines.RemoveAt(0);
        _lines = lines.ToArray();
    }
}
