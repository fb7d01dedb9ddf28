namespace Game.Data;

/// <summary>
/// Bytes of a table file that are not UTF-8: where they are (1-based line, and the 1-based column of the
/// field they fall in, 0 on a comment line) and the bytes themselves.
/// </summary>
public sealed record CsvTextFault(int Line, int Column, byte[] Bytes)
{
    /// <summary>What is wrong, without the location.</summary>
    public string Message => "invalid UTF-8 (byte " + Convert.ToHexString(Bytes) + "): the game reads U+FFFD in its place";
}
