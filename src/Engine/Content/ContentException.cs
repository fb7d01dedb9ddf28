namespace Bascule.Engine.Content;

/// <summary>
/// A content file that cannot be used: bad JSON, an unknown type or field, a value of the wrong kind, a
/// dangling reference. The message starts with the place: "Levels/town.json:12:7: unknown component type 'Game.Foo'".
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, int column, string reason, Exception? inner = null)
        : base($"{file}:{line}:{column}: {reason}", inner)
    {
        File = file;
        Line = line;
        Column = column;
        Reason = reason;
    }

    /// <summary>The file's path inside the content folder, with its extension.</summary>
    public string File { get; }

    /// <summary>1-based line.</summary>
    public int Line { get; }

    /// <summary>1-based column, in characters.</summary>
    public int Column { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Reason { get; }
}
