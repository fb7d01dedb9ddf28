using System.Security.Cryptography;
using System.Text;
using Bascule.Engine.Files;

namespace Bascule.Replays;

/// <summary>A SHA-256 over the game's content folder and the tables folder given with --tables: every regular file's path and bytes, in path order.</summary>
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
            // What is no regular file, or cannot be read, counts by its name alone.
            byte[] bytes;
            try
            {
                bytes = RegularFile.Exists(file) ? RegularFile.ReadAllBytes(file) : [];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                bytes = [];
            }
            hash.AppendData(Encoding.UTF8.GetBytes(name + "\n" + bytes.Length + "\n"));
            hash.AppendData(bytes);
        }
    }
}
