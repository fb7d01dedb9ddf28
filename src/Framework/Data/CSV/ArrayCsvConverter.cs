namespace Game.Data;

/// <summary>One element per row that is not entirely empty, read from the same column, in row order.</summary>
internal sealed class ArrayCsvConverter<TElement> : CsvConverter<TElement[]>
{
    private readonly CsvConverter<TElement> _element = CsvConverterOf<TElement>.Instance;

    public override TElement[] Read(
        string[][] csv, int row, int column, Dictionary<string, int>? headers, CsvContext context)
    {
        var count = 0;
        for (var r = 0; r < csv.Length; r++)
        {
            if (!BaseCSVData.IsEmptyRow(csv[r]))
                count++;
        }
        var elements = new TElement[count];
        var next = 0;
        for (var r = 0; r < csv.Length; r++)
        {
            if (!BaseCSVData.IsEmptyRow(csv[r]))
                elements[next++] = _element.Read(csv, r, column, headers, context);
        }
        return elements;
    }
}
