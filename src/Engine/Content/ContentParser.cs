/*
 * Walks the bytes of a content file with one forward-only reader and builds a node tree by
 * recursive descent. Parse starts the reader, ReadValue turns the current token into a node, and
 * ReadMembers and ReadItems call it back for nested values. The reader is a struct, so it is
 * passed by ref; a copy would not move the caller on. Each of these helpers starts on the first
 * token of its value and ends on the last.
 */
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Bascule.Engine.Content;

/// <summary>
/// Reads a content file into <see cref="ContentNode"/>s with their positions. Comments and trailing commas
/// are allowed; a key given twice in one object is an error.
/// </summary>
internal static class ContentParser
{
    /// <summary>
    /// MaxDepth stays at its default of 64, so deeper nesting raises a JsonException, which also
    /// bounds the recursion of ReadValue.
    /// </summary>
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Parses a file given as text; <paramref name="file"/> names it in errors.</summary>
    public static ContentNode Parse(string file, string text) => Parse(new ContentSource(file, Encoding.UTF8.GetBytes(text)));

    public static ContentNode Parse(ContentSource source)
    {
        // Checked first, because the reader would notice a bad byte inside a string only in
        // GetString, and as an InvalidOperationException, which the catch below does not take.
        if (!Utf8.IsValid(source.Bytes.Span))
            throw source.Utf8Fault();
        var reader = new Utf8JsonReader(source.Bytes.Span, Options);
        try
        {
            // The result can be ignored: empty input raises a JsonException here instead of
            // returning false.
            reader.Read();
            var root = ReadValue(ref reader, source);
            if (reader.Read())
            {
                var (line, column) = source.Locate(reader.TokenStartIndex);
                throw new ContentException(source.Name, line, column, "unexpected content after the end of the document");
            }
            return root;
        }
        catch (JsonException e)
        {
            var line = (int)(e.LineNumber ?? 0) + 1;
            var column = source.ColumnInLine(line, e.BytePositionInLine ?? 0);
            throw new ContentException(source.Name, line, column, "invalid JSON: " + Reason(e.Message), e);
        }
    }

    private static ContentNode ReadValue(ref Utf8JsonReader reader, ContentSource source)
    {
        // Taken before any children are read, since the reader then moves on to their tokens.
        var (line, column) = source.Locate(reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                return new ContentNode(ContentNodeKind.Object, line, column) { Members = ReadMembers(ref reader, source) };
            case JsonTokenType.StartArray:
                return new ContentNode(ContentNodeKind.Array, line, column) { Items = ReadItems(ref reader, source) };
            case JsonTokenType.String:
                return new ContentNode(ContentNodeKind.String, line, column) { Text = reader.GetString() };
            case JsonTokenType.Number:
                // The number keeps its written form, so 1e3 stays "1e3" and the target type
                // decides later how it is parsed.
                return new ContentNode(ContentNodeKind.Number, line, column) { Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True:
            case JsonTokenType.False:
                return new ContentNode(ContentNodeKind.Boolean, line, column) { Boolean = reader.TokenType == JsonTokenType.True };
            default:
                return new ContentNode(ContentNodeKind.Null, line, column);
        }
    }

    private static List<ContentMember> ReadMembers(ref Utf8JsonReader reader, ContentSource source)
    {
        var members = new List<ContentMember>();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var (line, column) = source.Locate(reader.TokenStartIndex);
            var name = reader.GetString()!;
            reader.Read();
            var member = new ContentMember(name, line, column, ReadValue(ref reader, source));
            foreach (var existing in members)
            {
                if (existing.Name == name)
                    throw source.Error(member, $"'{name}' is given twice");
            }
            members.Add(member);
        }
        return members;
    }

    private static List<ContentNode> ReadItems(ref Utf8JsonReader reader, ContentSource source)
    {
        var items = new List<ContentNode>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            items.Add(ReadValue(ref reader, source));
        return items;
    }

    /// <summary>The reader's message without its own position suffix (the place is given in front).</summary>
    private static string Reason(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).Trim();
    }
}
