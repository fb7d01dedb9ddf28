namespace Game.Data;

/// <summary>A type the mapping cannot fill: every read fails with "Unknown type".</summary>
internal sealed class UnknownCsvConverter<T> : CsvConverter<T>
{
    public override T Read(string[][] csv, int row, int column, Dictionary<string, int>? headers, CsvContext context) =>
        throw new ArgumentException("Unknown type " + typeof(T).Name);
}
