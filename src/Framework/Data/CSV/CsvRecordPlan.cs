using System.Collections.Concurrent;
using System.Reflection;

namespace Game.Data;

/// <summary>
/// How one CSV record type is filled: its field bindings, its name for log lines, whether it converts
/// values through its own override of the element parse, and the columns of its fields under the header
/// map last seen (a table's records share one map, so the look-up runs once per table, not per record).
/// </summary>
internal sealed class CsvRecordPlan
{
    private static readonly ConcurrentDictionary<Type, CsvRecordPlan> _plans = new();

    private static readonly Type[] _element_parse_signature =
    [
        typeof(string[][]), typeof(Type), typeof(int), typeof(int), typeof(Dictionary<string, int>), typeof(CsvContext),
    ];

    private volatile ColumnMap? _last;

    private CsvRecordPlan(BaseCSVData record)
    {
        var type = record.GetType();
        TypeName = type.FullName ?? type.Name;
        var fields = record.GetDataFields(type);
        Fields = new CsvFieldBinding[fields.Count];
        for (var i = 0; i < fields.Count; i++)
            Fields[i] = CsvFieldBinding.For(fields[i]);
        var elementParse = type.GetMethod(
            "_parse_element", BindingFlags.Instance | BindingFlags.NonPublic, _element_parse_signature);
        ConvertsItself = elementParse is not null && elementParse.DeclaringType != typeof(BaseCSVData);
    }

    /// <summary>The record type's namespace-qualified name.</summary>
    public string TypeName { get; }

    public CsvFieldBinding[] Fields { get; }

    /// <summary>True when the record type overrides the element parse, which must then see every value.</summary>
    public bool ConvertsItself { get; }

    public static CsvRecordPlan Of(BaseCSVData record) =>
        _plans.GetOrAdd(record.GetType(), static (_, r) => new CsvRecordPlan(r), record);

    /// <summary>
    /// The column of each field under <paramref name="headers"/> (by position without headers), or -1 for
    /// a field that is not filled: not deserialized, or no such column in the table.
    /// </summary>
    public int[] ColumnsFor(Dictionary<string, int>? headers)
    {
        var last = _last;
        if (last is not null && ReferenceEquals(last.Headers, headers))
            return last.Columns;
        var columns = new int[Fields.Length];
        for (var i = 0; i < Fields.Length; i++)
            columns[i] = _column_of(Fields[i].Field.Attribute, headers);
        _last = new ColumnMap(headers, columns);
        return columns;
    }

    private static int _column_of(DataFieldAttribute attribute, Dictionary<string, int>? headers)
    {
        if (!attribute.Deserialize)
            return -1;
        if (headers is null)
            return attribute.Index;
        return attribute.Key is not null && headers.TryGetValue(attribute.Key, out var column) ? column : -1;
    }

    private sealed record ColumnMap(Dictionary<string, int>? Headers, int[] Columns);
}
