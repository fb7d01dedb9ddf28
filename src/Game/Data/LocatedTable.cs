using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>
/// One table read the way the game reads it, keeping what the checker needs to place a finding: the
/// line of each record's rows and the column of each key. Structural faults, cells that do not convert,
/// columns the game does not read (or reads but cannot find) and rows wider than the header become
/// findings; a table that cannot be read at all has no items.
/// </summary>
internal sealed class LocatedTable<T>
    where T : BaseCSVData, new()
{
    private readonly List<TableFinding> _findings;
    private readonly CsvTable? _table;
    private readonly Dictionary<string, int> _columns = new(StringComparer.Ordinal);
    private readonly List<int> _group_starts = new();

    /// <param name="textFaults">Bytes of the file that were not UTF-8; each is a finding.</param>
    /// <param name="readers">Records whose keys the table's columns feed (the item type and any it fills itself).</param>
    /// <param name="columnsOptional">Whether a column the game reads may be left out (its fields keep their defaults).</param>
    public LocatedTable(
        string file, string? text, IReadOnlyList<CsvTextFault>? textFaults, Log log, List<TableFinding> findings, bool columnsOptional,
        params BaseData[] readers)
    {
        File = file;
        _findings = findings;
        foreach (var fault in textFaults ?? [])
            _findings.Add(new TableFinding(file, fault.Line, fault.Column, fault.Message));
        if (text is null)
        {
            _findings.Add(new TableFinding(file, 0, 0, "table missing"));
            return;
        }
        var faults = new List<CsvCellFault>();
        try
        {
            _table = CsvTable.Read(text, hasHeader: true);
            Items.Parse(_table, new CsvContext(log, faults));
        }
        catch (CsvTableException e)
        {
            _findings.Add(new TableFinding(file, e.Line != 0 ? e.Line : _table?.HeaderLine ?? 0, e.Column, e.Reason));
            Items.Clear();
            return;
        }
        Loaded = true;
        foreach (var fault in faults)
            _findings.Add(new TableFinding(file, fault.Line, fault.Column, fault.Message));
        _index(readers, columnsOptional);
    }

    public string File { get; }

    public ListCSVData<T> Items { get; } = new();

    /// <summary>Whether the table could be read (its items may still be empty).</summary>
    public bool Loaded { get; }

    /// <summary>A finding at the cell of <paramref name="key"/> in the <paramref name="element"/>-th non-empty row of item <paramref name="item"/>'s group (its first row when negative).</summary>
    public void Report(int item, int element, string key, string message)
    {
        var row = _group_starts[item];
        if (element > 0)
        {
            var end = item + 1 < _group_starts.Count ? _group_starts[item + 1] : _table!.Rows.Length;
            for (var r = row; r < end; r++)
            {
                if (!BaseCSVData.IsEmptyRow(_table!.Rows[r]) && element-- == 0)
                {
                    row = r;
                    break;
                }
            }
        }
        var column = _columns.TryGetValue(key, out var index) ? index + 1 : 0;
        _findings.Add(new TableFinding(File, _table!.LineOf(row), column, message));
    }

    /// <summary>A finding about the table as a whole.</summary>
    public void Report(string message) => _findings.Add(new TableFinding(File, 0, 0, message));

    private void _index(BaseData[] readers, bool columnsOptional)
    {
        var table = _table!;
        var headers = table.HeaderFields;
        for (var i = headers.Length - 1; i >= 0; i--)
            _columns[headers[i]] = i;
        var delimiter = _columns["id"];
        for (var start = 0; start < table.Rows.Length; start = BaseCSVData.GroupEnd(table.Rows, start, delimiter))
            _group_starts.Add(start);

        var read = new HashSet<string>(StringComparer.Ordinal);
        foreach (var reader in readers)
        {
            foreach (var field in reader.GetDataFields())
            {
                if (field.Attribute.Key is not { } key || !read.Add(key) || _columns.ContainsKey(key) || columnsOptional)
                    continue;
                _findings.Add(new TableFinding(File, table.HeaderLine, 0,
                    "column '" + key + "' is missing: " + field.Name + " keeps its default"));
            }
        }
        for (var i = 0; i < headers.Length; i++)
        {
            if (!read.Contains(headers[i]))
                _findings.Add(new TableFinding(File, table.HeaderLine, i + 1, "column '" + headers[i] + "' is not read by the game"));
        }
        for (var r = 0; r < table.Rows.Length; r++)
        {
            if (table.Rows[r].Length > headers.Length)
                _findings.Add(new TableFinding(File, table.LineOf(r), headers.Length + 1,
                    "row has " + table.Rows[r].Length + " fields but the header has " + headers.Length + "; the extra fields are ignored"));
        }
    }
}
