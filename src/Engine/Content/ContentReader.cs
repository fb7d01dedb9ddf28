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
        var source = new ContentSource(file, Encoding.UTF8.GetBytes(text));
        var root = ContentParser.Parse(source);
        if (root.Kind != ContentNodeKind.Object)
            throw source.Error(root, $"the file must hold a JSON object, not {root.Describe()}");
        var record = new T();
        new ValueConverter(source, new ComponentTypeRegistry(), new ContentFieldMap(), assets: null, references: null).SetFields(record, root);
        return record;
    }
}
