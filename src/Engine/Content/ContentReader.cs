using System.Text;

namespace Bascule.Engine.Content;

/// <summary>
/// Reads a record from a JSON object file by the rules of scene files' fields (content/FORMAT.md): each key
/// sets the field or property of that name, an unknown or misspelt key is an error, and every error carries the
/// file, line and column. Such a file cannot refer to scene objects or templates.
/// </summary>
public static class ContentReader
{
    /// <summary>A new <typeparamref name="T"/> with the file's values set on it.</summary>
    /// <param name="file">The file's name, as errors give it.</param>
    /// <exception cref="ContentException">The text is not a JSON object of <typeparamref name="T"/>'s members.</exception>
    public static T Read<T>(string file, string text) where T : class, new()
    {
        var (source, root) = ParseObject(file, text);
        var record = new T();
        new ValueConverter(source, new ComponentTypeRegistry(), new ContentFieldMap(), assets: null, references: null).SetFields(record, root);
        return record;
    }

    /// <summary>The keys of a JSON object file whose every value is a string, in the file's order.</summary>
    /// <exception cref="ContentException">The text is not such an object.</exception>
    public static IReadOnlyList<LocatedEntry> ReadEntries(string file, string text)
    {
        var (source, root) = ParseObject(file, text);
        var entries = new List<LocatedEntry>(root.Members.Count);
        foreach (var member in root.Members)
        {
            if (member.Value.Kind != ContentNodeKind.String)
                throw source.Error(member.Value, $"'{member.Name}' must hold a string, not {member.Value.Describe()}");
            entries.Add(new LocatedEntry(member.Name, member.Value.Text!, file, member.Line, member.Column));
        }
        return entries;
    }

    private static (ContentSource Source, ContentNode Root) ParseObject(string file, string text)
    {
        var source = new ContentSource(file, Encoding.UTF8.GetBytes(text));
        var root = ContentParser.Parse(source);
        if (root.Kind != ContentNodeKind.Object)
            throw source.Error(root, $"the file must hold a JSON object, not {root.Describe()}");
        return (source, root);
    }
}
