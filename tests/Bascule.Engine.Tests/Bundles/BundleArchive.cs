using System.IO.Compression;
using System.Text;

namespace Bascule.Engine.Tests.Bundles;

/// <summary>Builds bundle archives in memory: named entries, written in the order given.</summary>
internal static class BundleArchive
{
    public static byte[] Build(params (string Entry, string Text)[] entries) =>
        Build(Array.ConvertAll(entries, e => (e.Entry, Encoding.UTF8.GetBytes(e.Text))));

    public static byte[] Build(params (string Entry, byte[] Bytes)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var stream = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
                stream.Write(bytes);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>Rewrites the uncompressed size that the central directory declares for the first entry.</summary>
    public static byte[] WithDeclaredLength(byte[] archive, uint length)
    {
        var copy = (byte[])archive.Clone();
        var central = copy.AsSpan().IndexOf("PK\u0001\u0002"u8);
        BitConverter.TryWriteBytes(copy.AsSpan(central + 24, 4), length);
        return copy;
    }
}
