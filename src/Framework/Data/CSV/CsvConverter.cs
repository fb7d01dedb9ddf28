using System.Collections.Concurrent;

namespace Game.Data;

/// <summary>
/// Turns cells of a run of rows into a value of one target type. One converter is built per target type,
/// on first use, by the rules of the field mapping (primitive, string, enumeration, array, list, CSV
/// record, other record, unknown) and shared from then on.
/// </summary>
internal abstract class CsvConverter
{
    private static readonly ConcurrentDictionary<Type, CsvConverter> _converters = new();

    public static CsvConverter For(Type type) => _converters.GetOrAdd(type, _create);

    public abstract object? ReadBoxed(
        string[][] csv, int row, int column, Dictionary<string, int>? headers, CsvContext context);

    /// <summary>The cell at <paramref name="row"/>, <paramref name="column"/>; empty past the row's end.</summary>
    protected static string Cell(string[][] csv, int row, int column)
    {
        var cells = csv[row];
        return (uint)column < (uint)cells.Length ? cells[column] : string.Empty;
    }

    private static CsvConverter _create(Type type)
    {
        if (type.IsPrimitive)
            return PrimitiveCsvConverters.Create(type) ?? _make(typeof(UnknownCsvConverter<>), type);
        if (type == typeof(string))
            return new StringCsvConverter();
        if (type.IsEnum)
            return _make(typeof(EnumCsvConverter<>), type);
        if (type.IsSZArray)
            return _make(typeof(ArrayCsvConverter<>), type.GetElementType()!);
        if (_list_element(type) is { } element)
            return _make(typeof(ListCsvConverter<,>), type, element);
        if (typeof(BaseCSVData).IsAssignableFrom(type) && _creatable(type))
            return _make(typeof(RecordCsvConverter<>), type);
        if (typeof(BaseData).IsAssignableFrom(type) && _creatable(type))
            return _make(typeof(TextRecordCsvConverter<>), type);
        return _make(typeof(UnknownCsvConverter<>), type);
    }

    /// <summary>The element type of a creatable generic list type, else null.</summary>
    private static Type? _list_element(Type type)
    {
        if (!type.IsGenericType || !_creatable(type))
            return null;
        var element = type.GetGenericArguments()[0];
        return typeof(IList<>).MakeGenericType(element).IsAssignableFrom(type) ? element : null;
    }

    private static bool _creatable(Type type) =>
        !type.IsAbstract && !type.IsInterface && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private static CsvConverter _make(Type definition, params Type[] arguments) =>
        (CsvConverter)Activator.CreateInstance(definition.MakeGenericType(arguments))!;
}

/// <summary>A converter to <typeparamref name="T"/> that returns the value without boxing it.</summary>
internal abstract class CsvConverter<T> : CsvConverter
{
    public abstract T Read(string[][] csv, int row, int column, Dictionary<string, int>? headers, CsvContext context);

    public override object? ReadBoxed(
        string[][] csv, int row, int column, Dictionary<string, int>? headers, CsvContext context) =>
        Read(csv, row, column, headers, context);
}

/// <summary>The shared converter to <typeparamref name="T"/>, reached without a dictionary look-up.</summary>
internal static class CsvConverterOf<T>
{
    public static readonly CsvConverter<T> Instance = (CsvConverter<T>)CsvConverter.For(typeof(T));
}
