using CsvHelper;

namespace Game.Data;

/// <summary>
/// A CSV text split into its header fields and data rows, with the line each row starts on. The dialect:
/// "," between fields, '"' quotes (a doubled quote inside quotes is one quote), lines starting with '#'
/// are comments, empty lines are skipped, unquoted values are trimmed while quoted values keep their
/// blanks, quoted values may span lines. Malformed quoting and a row with fewer fields than the header
/// are errors; cells past the header's width are kept in the row but belong to no column.
/// </summary>
public sealed class CsvTable
{
    private static readonly CsvReaderOptions _with_header = new()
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
        TrackLineNumbers = true,
        BufferSize = 4096,
    };

    private static readonly CsvReaderOptions _without_header = _with_header with { HasHeader = false };

    private readonly int[] _lines;

    private CsvTable(string[] headerFields, int headerLine, string[][] rows, int[] lines)
    {
        HeaderFields = headerFields;
        HeaderLine = headerLine;
        Rows = rows;
        _lines = lines;
    }

    /// <summary>The header row's fields; empty for a table read without a header.</summary>
    public string[] HeaderFields { get; }

    /// <summary>The line of the header row (1-based), 0 without one.</summary>
    public int HeaderLine { get; }

    /// <summary>The data rows, each an array of its cells.</summary>
    public string[][] Rows { get; }

    /// <summary>The 1-based line on which data row <paramref name="row"/> starts.</summary>
    public int LineOf(int row) => _lines[row];

    /// <summary>Reads the whole text; a fault of the reader raises <see cref="CsvTableException"/>.</summary>
    public static CsvTable Read(string text, bool hasHeader)
    {
        try
        {
            using var reader = CsvReader.FromText(text, hasHeader ? _with_header : _without_header);
            var headerFields = hasHeader ? reader.Headers.ToArray() : [];
            var headerLine = hasHeader && headerFields.Length > 0 ? (int)reader.LineNumber : 0;
            var rows = new List<string[]>();
            var lines = new List<int>();
            while (reader.Read())
            {
                var line = (int)reader.LineNumber;
                var count = reader.FieldCount;
                if (count < headerFields.Length)
                    throw new CsvTableException(
                        "row has " + count + " fields but the header has " + headerFields.Length, line, count + 1);
                var cells = new string[count];
                for (var i = 0; i < count; i++)
                    cells[i] = reader.GetString(i);
                rows.Add(cells);
                lines.Add(line);
            }
            return new CsvTable(headerFields, headerLine, rows.ToArray(), lines.ToArray());
        }
        catch (CsvFormatException e)
        {
            throw new CsvTableException(e.Message, (int)e.LineNumber, 0, e);
        }
    }
}
