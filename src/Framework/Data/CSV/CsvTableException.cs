namespace Game.Data;

/// <summary>
/// A table that cannot be read as a whole: malformed quoting, a row shorter than the header, a missing
/// delimiter column or a duplicate header. <see cref="Line"/> and <see cref="Column"/> (1-based, 0 when
/// unknown) locate the fault in the text.
/// </summary>
public sealed class CsvTableException : ArgumentException
{
    public CsvTableException(string reason, int line = 0, int column = 0, Exception? inner = null)
        : base(_describe(reason, line, column), inner)
    {
        Reason = reason;
        Line = line;
        Column = column;
    }

    /// <summary>What is wrong, without the location.</summary>
    public string Reason { get; }

    public int Line { get; }

    public int Column { get; }

    /// <summary>The same fault placed on <paramref name="line"/> when it had no line yet.</summary>
    public CsvTableException At(int line) => Line != 0 ? this : new CsvTableException(Reason, line, Column, this);

    private static string _describe(string reason, int line, int column)
    {
        if (line == 0)
            return column == 0 ? reason : reason + " (column " + column + ")";
        return column == 0 ? reason + " (line " + line + ")" : reason + " (line " + line + ", column " + column + ")";
    }
}
