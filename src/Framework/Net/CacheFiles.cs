using Bascule.Engine.Files;
using System.Security.Cryptography;

namespace Game;

/// <summary>
/// File operations of the data cache: bounded reads, digests, and the local files that "file://" addresses name.
/// </summary>
internal static class CacheFiles
{
    /// <summary>The whole file, refusing one larger than <paramref name="limit"/> bytes and anything but a regular file.</summary>
    public static byte[] ReadAll(string path, long limit) => RegularFile.ReadAllBytes(path, limit);

    /// <summary>The MD5 digest of <paramref name="bytes"/> as 32 upper-case hex digits.</summary>
    public static string Digest(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes));

    /// <summary>The path a "file://" address names; an address with a host, query or fragment names none.</summary>
    /// <exception cref="IOException">The address does not name a local file.</exception>
    public static string LocalPath(string address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !uri.IsFile || uri.Host.Length > 0
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new IOException("Not a local file address: " + address);
        return uri.LocalPath;
    }

    /// <summary>The size of the file a "file://" address names; 0 when there is none.</summary>
    public static long LocalLength(string address)
    {
        try
        {
            var file = new FileInfo(LocalPath(address));
            return file.Exists ? file.Length : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
