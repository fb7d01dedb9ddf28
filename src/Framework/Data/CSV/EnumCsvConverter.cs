namespace Game.Data;

/// <summary>An enumeration written as its numeric value (not the member name).</summary>
internal sealed class EnumCsvConverter<TEnum> : CsvConverter<TEnum>
    where TEnum : struct, Enum
{
    private readonly CsvConverter _underlying = CsvConverter.For(Enum.GetUnderlyingType(typeof(TEnum)));

    public override TEnum Read(
        string[][] csv, int row, int column, Dictionary<string, int>? headers, CsvContext context) =>
        (TEnum)Enum.ToObject(typeof(TEnum), _underlying.ReadBoxed(csv, row, column, headers, context)!);
}
