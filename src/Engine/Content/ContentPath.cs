namespace Bascule.Engine.Content;

/// <summary>
/// Slash paths of content resources, such as "Offline/bridges". A path names a file below the content root
/// and nothing else: empty segments, "." and "..", rooted paths, backslashes and drive colons are refused,
/// so a name that comes from a table or a server cannot change which folder is read.
/// </summary>
internal static class ContentPath
{
    public static void Check(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0 || path[0] == '/' || Path.IsPathRooted(path))
            throw Refuse(path, "it must be a relative path");
        foreach (var c in path)
        {
            if (c is '\\' or ':' or '\0' || char.IsControl(c))
                throw Refuse(path, $"it contains the character U+{(int)c:X4}");
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..")
                throw Refuse(path, "every segment must be a plain name");
        }
    }

    /// <summary>The full file path of a checked content path with an extension, proven to lie inside the root.</summary>
    public static string ToFile(string root, string path, string extension)
    {
        Check(path);
        var full = Path.GetFullPath(Path.Combine(root, path + extension));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw Refuse(path, "it leads outside the content folder");
        return full;
    }

    private static ArgumentException Refuse(string path, string why) =>
        new($"Content path '{path}' is refused: {why}", nameof(path));
}
