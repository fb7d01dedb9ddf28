using CsvHelper;

namespace Bascule.Benchmarks;

/// <summary>The bare reader: CsvHelper in the tables' dialect, every row copied into a string array, no mapping.</summary>
public static class CsvBaseline
{
    private static readonly CsvReaderOptions Options = new()
    {
        Separator = ',',
        Mode = CsvMode.Rfc4180,
        Quote = '"',
        Escape = '"',
        CommentPrefix = '#',
        HasHeader = true,
        TrimWhitespace = true,
        SkipEmptyLines = true,
        AllowLineBreaksInQuotes = true,
        MalformedData = CsvMalformedDataHandling.Throw,
        BufferSize = 4096,
    };

    public static List<string[]> Read(string text)
    {
        using var reader = CsvReader.FromText(text, Options);
        var rows = new List<string[]>();
        while (reader.Read())
        {
            var cells = new string[reader.FieldCount];
            for (var i = 0; i < cells.Length; i++)
                cells[i] = reader.GetString(i);
            rows.Add(cells);
        }
        return rows;
    }
}
