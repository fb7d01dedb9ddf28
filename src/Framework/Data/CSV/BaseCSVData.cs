using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>
/// A record filled from CSV: each annotated field takes its value from the column named by its key.
/// Scalar fields read the first row of the rows given; list and array fields collect one value from every
/// row that is not entirely empty. A cell that does not convert is logged ("Can't set value for ...") and
/// leaves its field as it was; the other fields are still filled.
/// </summary>
public abstract class BaseCSVData : BaseData
{
    protected BaseCSVData()
    {
    }

    protected BaseCSVData(string data, Log log)
        : base(data, log)
    {
    }

    /// <summary>Whether the first row of the text names the columns.</summary>
    public virtual bool HasHeader => true;

    /// <summary>Fills the record from CSV text: scalars from the first data row, lists from all of them.</summary>
    public override void Parse(string data, Log log) => Parse(CsvTable.Read(data, HasHeader), new CsvContext(log));

    /// <summary>Fills the record from a table already read; cell faults are placed on the table's lines.</summary>
    public void Parse(CsvTable table, CsvContext context)
    {
        Dictionary<string, int>? headers = null;
        if (HasHeader)
        {
            try
            {
                headers = _get_headers(table.HeaderFields);
            }
            catch (CsvTableException e)
            {
                throw e.At(table.HeaderLine);
            }
        }
        Parse(table.Rows, headers, context.Over(table));
    }

    /// <summary>
    /// Fills the record from rows already split into cells. <paramref name="headers"/> maps column names to
    /// positions; without it, fields are found by their position.
    /// </summary>
    public virtual void Parse(string[][] csv, Dictionary<string, int>? headers, CsvContext context)
    {
        var plan = CsvRecordPlan.Of(this);
        var columns = plan.ColumnsFor(headers);
        var fields = plan.Fields;
        for (var i = 0; i < fields.Length; i++)
        {
            var column = columns[i];
            if (column < 0)
                continue;
            try
            {
                if (plan.ConvertsItself)
                    fields[i].Field.SetValue(this, _parse_element(csv, fields[i].Field.FieldType, 0, column, headers, context));
                else
                    fields[i].Fill(this, csv, column, headers, context);
            }
            catch (Exception e)
            {
                var row = e is CsvCellException cell ? cell.Row : 0;
                context.FieldFault(fields[i].Key, plan.TypeName, row, column, e);
            }
        }
    }

    /// <summary>CSV records have no CSV text form: this is the record's type name.</summary>
    public override string SerializeToString() => ToString() ?? GetType().Name;

    /// <summary>True when every cell of <paramref name="row"/> is empty.</summary>
    public static bool IsEmptyRow(string[] row)
    {
        for (var i = 0; i < row.Length; i++)
        {
            if (!string.IsNullOrEmpty(row[i]))
                return false;
        }
        return true;
    }

    /// <summary>
    /// The end (exclusive) of the row group that starts at <paramref name="start"/>: the group runs on
    /// while the cell in <paramref name="column"/> is empty, up to the next row where it is not.
    /// </summary>
    public static int GroupEnd(string[][] csv, int start, int column)
    {
        var end = start + 1;
        while (end < csv.Length && string.IsNullOrEmpty((uint)column < (uint)csv[end].Length ? csv[end][column] : null))
            end++;
        return end;
    }

    /// <summary>Maps each header to its position; the same header twice fails the table.</summary>
    private protected virtual Dictionary<string, int> _get_headers(string[] fields)
    {
        var headers = new Dictionary<string, int>(fields.Length, StringComparer.Ordinal);
        for (var i = 0; i < fields.Length; i++)
        {
            if (!headers.TryAdd(fields[i], i))
                throw new CsvTableException("Duplicate header '" + fields[i] + "'", 0, i + 1);
        }
        return headers;
    }

    /// <summary>
    /// Converts the value at <paramref name="rowIndex"/>, <paramref name="columnIndex"/> (or, for lists and
    /// arrays, that column of every row that is not empty) to <paramref name="type"/>. A record type that
    /// overrides it sees every field value it fills.
    /// </summary>
    private protected virtual object? _parse_element(
        string[][] csv, Type type, int rowIndex, int columnIndex, Dictionary<string, int>? headers, CsvContext context) =>
        CsvConverter.For(type).ReadBoxed(csv, rowIndex, columnIndex, headers, context);

    private protected T _parse_element<T>(
        string[][] csv, int rowIndex, int columnIndex, Dictionary<string, int>? headers, CsvContext context) =>
        CsvRecordPlan.Of(this).ConvertsItself
            ? (T)_parse_element(csv, typeof(T), rowIndex, columnIndex, headers, context)!
            : CsvConverterOf<T>.Instance.Read(csv, rowIndex, columnIndex, headers, context);
}
