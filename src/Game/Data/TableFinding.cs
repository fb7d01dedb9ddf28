namespace Game.Data;

/// <summary>One fault found in the tables: file, 1-based line and column (0 when not known), and what is wrong.</summary>
public sealed record TableFinding(string File, int Line, int Column, string Message)
{
    /// <summary>"file:line:column: message", leaving out the parts that are not known.</summary>
    public override string ToString()
    {
        if (Line == 0)
            return File + ": " + Message;
        return Column == 0 ? File + ":" + Line + ": " + Message : File + ":" + Line + ":" + Column + ": " + Message;
    }
}
