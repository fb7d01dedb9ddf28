namespace Game.Data;

/// <summary>
/// One fault found in the tables: file, 1-based line and column (0 when not known), and what is wrong; with a
/// <see cref="Lead"/> when a fixed message names the fault, which then comes first and the place after it.
/// </summary>
public sealed record TableFinding(string File, int Line, int Column, string Message, string? Lead = null)
{
    /// <summary>"[lead: ]file:line:column: message", leaving out the parts that are not known.</summary>
    public override string ToString()
    {
        var place = Line == 0 ? File : Column == 0 ? File + ":" + Line : File + ":" + Line + ":" + Column;
        return (Lead is null ? "" : Lead + ": ") + place + ": " + Message;
    }
}
