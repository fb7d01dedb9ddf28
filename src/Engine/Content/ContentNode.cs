namespace Bascule.Engine.Content;

/// <summary>A parsed JSON value that remembers where it starts in its file.</summary>
internal sealed class ContentNode
{
    public ContentNode(ContentNodeKind kind, int line, int column)
    {
        Kind = kind;
        Line = line;
        Column = column;
    }

    public ContentNodeKind Kind { get; }

    public int Line { get; }

    public int Column { get; }

    /// <summary>A string's value, or a number's text as written.</summary>
    public string? Text { get; init; }

    public bool Boolean { get; init; }

    public IReadOnlyList<ContentMember> Members { get; init; } = Array.Empty<ContentMember>();

    public IReadOnlyList<ContentNode> Items { get; init; } = Array.Empty<ContentNode>();

    /// <summary>What the value is, for messages: "a string", "an array", ...</summary>
    public string Describe() => Kind switch
    {
        ContentNodeKind.Object => "an object",
        ContentNodeKind.Array => "an array",
        ContentNodeKind.String => "a string",
        ContentNodeKind.Number => "a number",
        ContentNodeKind.Boolean => "a boolean",
        _ => "null",
    };
}
