namespace Bascule.Engine.Files;

/// <summary>
/// The files under a folder, every folder visited once: a link back up the tree (a loop) or a second way into a
/// folder already seen is passed over, so a walk always ends. Links to files and to other folders are followed.
/// A folder that cannot be listed is passed over too; <paramref name="skipped"/> learns why.
/// </summary>
public static class FileWalk
{
    /// <summary>The files matching <paramref name="pattern"/> under <paramref name="root"/>, in a stable (ordinal) order.</summary>
    public static List<string> Files(string root, string pattern, List<string>? skipped = null)
    {
        var found = new List<string>();
        var seen = new HashSet<(ulong, ulong)>();
        var pending = new Stack<string>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var folder = pending.Pop();
            if (FileStatus.IsSupported)
            {
                try
                {
                    var status = FileStatus.Of(folder);
                    if (!seen.Add((status.Device, status.Inode)))
                    {
                        skipped?.Add($"'{folder}' leads back to a folder already walked (a loop of links); passed over");
                        continue;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    skipped?.Add(e.Message);
                    continue;
                }
            }
            string[] files, folders;
            try
            {
                files = Directory.GetFiles(folder, pattern);
                folders = Directory.GetDirectories(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                skipped?.Add($"'{folder}' can't be listed: {e.Message}");
                continue;
            }
            found.AddRange(files);
            Array.Sort(folders, StringComparer.Ordinal);
            for (var i = folders.Length - 1; i >= 0; i--)
                pending.Push(folders[i]);
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }
}
