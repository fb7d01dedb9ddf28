namespace Game.Data;

/// <summary>A nested CSV record, filled from the same rows and header map (it reads its own columns).</summary>
internal sealed class RecordCsvConverter<TRecord> : CsvConverter<TRecord>
    where TRecord : BaseCSVData, new()
{
    public override TRecord Read(
        string[][] csv, int row, int column, Dictionary<string, int>? headers, CsvContext context)
    {
        var record = new TRecord();
        record.Parse(csv, headers, context);
        return record;
    }
}
