using System.Globalization;

namespace Game.Data;

/// <summary>One mapped field of a CSV record type joined to the converter of its declared type.</summary>
internal abstract class CsvFieldBinding
{
    protected CsvFieldBinding(DataField field)
    {
        Field = field;
        Key = field.Attribute.Key ?? field.Attribute.Index.ToString(CultureInfo.InvariantCulture);
    }

    public DataField Field { get; }

    /// <summary>How log lines name the field: its key, or its position for a position-only field.</summary>
    public string Key { get; }

    /// <summary>Reads the field's value from <paramref name="column"/> of the rows and assigns it.</summary>
    public abstract void Fill(
        BaseCSVData record, string[][] csv, int column, Dictionary<string, int>? headers, CsvContext context);

    public static CsvFieldBinding For(DataField field) =>
        (CsvFieldBinding)Activator.CreateInstance(typeof(CsvFieldBinding<>).MakeGenericType(field.FieldType), field)!;
}

internal sealed class CsvFieldBinding<TValue> : CsvFieldBinding
{
    private readonly Action<object, TValue> _set;
    private readonly CsvConverter<TValue> _converter = CsvConverterOf<TValue>.Instance;

    public CsvFieldBinding(DataField field)
        : base(field) => _set = ((TypedDataField<TValue>)field).Set;

    public override void Fill(
        BaseCSVData record, string[][] csv, int column, Dictionary<string, int>? headers, CsvContext context) =>
        _set(record, _converter.Read(csv, 0, column, headers, context));
}
