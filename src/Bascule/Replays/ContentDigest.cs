using System.Security.Cryptography;
using System.Text;

namespace Bascule.Replays;

/// <summary>A SHA-256 over the game's content folder and the tables folder given with --tables: every file's path and bytes, in path order.</summary>
public static class ContentDigest
{
    public static string Of(string contentDirectory, string? tablesDirectory)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Add(hash, contentDirectory, "content/");
        if (tablesDirectory is not null)
            Add(hash, tablesDirectory, "tables/");
        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static void Add(IncrementalHash hash, string directory, string prefix)
    {
        if (!Directory.Exists(directory))
            return;
        var files = Directory.GetFiles(directory, "*", SearchOption.AllDirectories)
            .Select(file => (Name: prefix + Path.GetRelativePath(directory, file).Replace('\\', '/'), File: file))
            .OrderBy(entry => entry.Name, StringComparer.Ordinal);
        foreach (var (name, file) in files)
        {
            var bytes = File.ReadAllBytes(file);
            hash.AppendData(Encoding.UTF8.GetBytes(name + "\n" + bytes.Length + "\n"));
            hash.AppendData(bytes);
        }
    }
}
