namespace Game.Data;

/// <summary>
/// A cell that did not convert to its field: where it is (1-based line and column of the text), the key
/// and record type of the field, and the conversion error.
/// </summary>
public sealed record CsvCellFault(int Line, int Column, string Key, string RecordType, string Reason)
{
    /// <summary>The message logged for it, without the location.</summary>
    public string Message => "Can't set value for " + Key + " in " + RecordType + ": " + Reason;
}
