namespace Game.Data;

/// <summary>A new list with one element per row that is not entirely empty, read from the same column.</summary>
internal sealed class ListCsvConverter<TList, TElement> : CsvConverter<TList>
    where TList : IList<TElement>, new()
{
    private readonly CsvConverter<TElement> _element = CsvConverterOf<TElement>.Instance;

    public override TList Read(
        string[][] csv, int row, int column, Dictionary<string, int>? headers, CsvContext context)
    {
        var list = new TList();
        for (var r = 0; r < csv.Length; r++)
        {
            if (!BaseCSVData.IsEmptyRow(csv[r]))
                list.Add(_element.Read(csv, r, column, headers, context));
        }
        return list;
    }
}
