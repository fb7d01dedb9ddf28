using System.Security.Cryptography;

namespace Game;

/// <summary>File operations of the data cache: writes that never leave a half-written file, and bounded reads.</summary>
internal static class CacheFiles
{
    public const string TempExtension = ".tmp";

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temp file beside <paramref name="path"/>, flushes it to disk and renames
    /// it over <paramref name="path"/>, so the path holds either the old file or the whole new one.
    /// </summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + TempExtension;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>The whole file, refusing one larger than <paramref name="limit"/> bytes.</summary>
    public static byte[] ReadAll(string path, long limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (body.Length + read > limit)
                throw new IOException($"{path} is larger than {limit} bytes");
            body.Write(chunk, 0, read);
        }
        return body.ToArray();
    }

    /// <summary>The MD5 digest of <paramref name="bytes"/> as 32 upper-case hex digits.</summary>
    public static string Digest(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));
}
