using System.Globalization;

namespace Game.Data;

/// <summary>Reads a cell as a value; false when the cell does not hold one.</summary>
internal delegate bool CellParser<T>(string cell, out T value);

/// <summary>
/// Culture-invariant cell conversion for the primitive types: "." is the decimal separator whatever the
/// device locale, integers are plain and optionally signed, booleans are true or false in any letter case,
/// and an empty cell converts to nothing.
/// </summary>
internal static class PrimitiveCsvConverters
{
    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;
    private static readonly NumberStyles _integer = NumberStyles.AllowLeadingSign;

    /// <summary>The converter for a primitive type, or null for a primitive that is not mapped.</summary>
    public static CsvConverter? Create(Type type)
    {
        if (type == typeof(bool))
            return new PrimitiveCsvConverter<bool>(bool.TryParse);
        if (type == typeof(char))
            return new PrimitiveCsvConverter<char>(_single_char);
        if (type == typeof(sbyte))
            return new PrimitiveCsvConverter<sbyte>((string s, out sbyte v) => sbyte.TryParse(s, _integer, _invariant, out v));
        if (type == typeof(byte))
            return new PrimitiveCsvConverter<byte>((string s, out byte v) => byte.TryParse(s, _integer, _invariant, out v));
        if (type == typeof(short))
            return new PrimitiveCsvConverter<short>((string s, out short v) => short.TryParse(s, _integer, _invariant, out v));
        if (type == typeof(ushort))
            return new PrimitiveCsvConverter<ushort>((string s, out ushort v) => ushort.TryParse(s, _integer, _invariant, out v));
        if (type == typeof(int))
            return new PrimitiveCsvConverter<int>(CellNumbers.TryParseInt32);
        if (type == typeof(uint))
            return new PrimitiveCsvConverter<uint>((string s, out uint v) => uint.TryParse(s, _integer, _invariant, out v));
        if (type == typeof(long))
            return new PrimitiveCsvConverter<long>(CellNumbers.TryParseInt64);
        if (type == typeof(ulong))
            return new PrimitiveCsvConverter<ulong>((string s, out ulong v) => ulong.TryParse(s, _integer, _invariant, out v));
        if (type == typeof(float))
            return new PrimitiveCsvConverter<float>(CellNumbers.TryParseSingle);
        if (type == typeof(double))
            return new PrimitiveCsvConverter<double>(CellNumbers.TryParseDouble);
        return null;
    }

    private static bool _single_char(string cell, out char value)
    {
        value = cell.Length == 1 ? cell[0] : '\0';
        return cell.Length == 1;
    }
}

/// <summary>Converts one cell to a primitive value, or fails naming the cell and the type.</summary>
internal sealed class PrimitiveCsvConverter<T> : CsvConverter<T>
{
    private readonly CellParser<T> _parse;

    public PrimitiveCsvConverter(CellParser<T> parse) => _parse = parse;

    public override T Read(string[][] csv, int row, int column, Dictionary<string, int>? headers, CsvContext context)
    {
        var cell = Cell(csv, row, column);
        if (_parse(cell, out var value))
            return value;
        throw new CsvCellException("Can't convert '" + cell + "' to primitive type " + typeof(T).FullName, row);
    }
}
