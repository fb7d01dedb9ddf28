using System.Text.Unicode;
using Bascule.Engine.Files;

namespace Bascule.Engine.Content;

/// <summary>Content files read as regular files within a size, a refusal being a located <see cref="ContentException"/>.</summary>
public static class ContentFiles
{
    /// <summary>
    /// The bytes of <paramref name="file"/>; null when nothing is there (a dangling link counts as nothing). Anything
    /// else that keeps it from being read (a named pipe, a device, a directory, a loop of links, a size past
    /// <see cref="RegularFile.TextLimit"/>) raises a <see cref="ContentException"/> at <paramref name="shown"/>.
    /// </summary>
    public static byte[]? Read(string file, string shown)
    {
        try
        {
            return RegularFile.ReadAllBytes(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(shown, 1, 1, "can't be read: " + e.Message, e);
        }
    }

    /// <summary>The text of the JSON file <paramref name="file"/> as <see cref="Read"/> finds it and <see cref="DecodeJson"/> decodes it; null when nothing is there.</summary>
    public static string? ReadJson(string file, string shown) => Read(file, shown) is { } bytes ? DecodeJson(bytes, shown) : null;

    /// <summary>
    /// The bytes of a JSON file as text. Like every content file it is UTF-8 throughout (a byte order mark is
    /// skipped): the first byte that is not raises a <see cref="ContentException"/> at its line and column, where
    /// a table's text would read it as U+FFFD.
    /// </summary>
    public static string DecodeJson(byte[] bytes, string shown)
    {
        if (!Utf8.IsValid(bytes))
            throw new ContentSource(shown, bytes).Utf8Fault();
        return RegularFile.Decode(bytes);
    }
}
