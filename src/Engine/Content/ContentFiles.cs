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

    /// <summary>The text of <paramref name="file"/> as <see cref="Read"/> finds it, decoded as <see cref="RegularFile.ReadAllText"/> does; null when nothing is there.</summary>
    public static string? ReadText(string file, string shown) => Read(file, shown) is { } bytes ? RegularFile.Decode(bytes) : null;
}
