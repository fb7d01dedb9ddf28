using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>
/// What a rows parse needs besides the rows: the log that takes its mapping faults, and where the rows
/// came from, so that a cell fault can be placed on its line and column. <see cref="Skip"/> gives the
/// context of a run of rows that starts further down the same table.
/// </summary>
public readonly struct CsvContext
{
    private readonly List<CsvCellFault>? _faults;
    private readonly CsvTable? _table;
    private readonly int _first_row;

    /// <param name="log">Takes the mapping faults.</param>
    /// <param name="faults">When given, also receives every cell fault with its location.</param>
    public CsvContext(Log log, List<CsvCellFault>? faults = null)
        : this(log, faults, null, 0)
    {
    }

    private CsvContext(Log log, List<CsvCellFault>? faults, CsvTable? table, int firstRow)
    {
        Log = log;
        _faults = faults;
        _table = table;
        _first_row = firstRow;
    }

    public Log Log { get; }

    /// <summary>The context of rows that start <paramref name="rows"/> rows below these.</summary>
    public CsvContext Skip(int rows) => new(Log, _faults, _table, _first_row + rows);

    internal CsvContext Over(CsvTable table) => new(Log, _faults, table, 0);

    /// <summary>Logs a field that could not be set, and records where its cell is.</summary>
    internal void FieldFault(string key, string recordType, int row, int column, Exception failure)
    {
        Log.Error("Can't set value for " + key + " in " + recordType);
        Log.Error(failure.Message);
        if (_faults is null)
            return;
        var tableRow = _first_row + row;
        var line = _table is not null && tableRow < _table.Rows.Length ? _table.LineOf(tableRow) : 0;
        _faults.Add(new CsvCellFault(line, column + 1, key, recordType, failure.Message));
    }
}
