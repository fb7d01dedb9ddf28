using System.Security.Cryptography;
using System.Text;

namespace Bascule.Engine.Net;

/// <summary>MD5 digests of text, as used for cache file names.</summary>
public static class Md5Digest
{
    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="text"/> as 32 upper-case hex digits.</summary>
    public static string Hex(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
