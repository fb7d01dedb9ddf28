namespace Game.Data;

/// <summary>
/// A record of another kind (a JSON record): the column's cells of every row, empty ones included,
/// joined with line breaks and handed to the record's text parse.
/// </summary>
internal sealed class TextRecordCsvConverter<TRecord> : CsvConverter<TRecord>
    where TRecord : BaseData, new()
{
    public override TRecord Read(
        string[][] csv, int row, int column, Dictionary<string, int>? headers, CsvContext context)
    {
        var cells = new string[csv.Length];
        for (var r = 0; r < csv.Length; r++)
            cells[r] = Cell(csv, r, column);
        var record = new TRecord();
        record.Parse(string.Join("\n", cells), context.Log);
        return record;
    }
}
