namespace Game.Data;

/// <summary>The cell text as the reader delivered it; an empty cell is an empty string.</summary>
internal sealed class StringCsvConverter : CsvConverter<string>
{
    public override string Read(
        string[][] csv, int row, int column, Dictionary<string, int>? headers, CsvContext context) =>
        Cell(csv, row, column);
}
