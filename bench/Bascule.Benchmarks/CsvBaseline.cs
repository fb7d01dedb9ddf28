using CsvHelper;
using Game.Data;

namespace Bascule.Benchmarks;

/// <summary>The bare reader: CsvHelper in the tables' own dialect, every row copied into a string array, no mapping.</summary>
public static class CsvBaseline
{
    public static List<string[]> Read(string text)
    {
        using var reader = CsvReader.FromText(text, CsvTable.Dialect);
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
