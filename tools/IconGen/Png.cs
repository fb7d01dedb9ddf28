/*
 * Builds a PNG in memory as a signature followed by the chunks IHDR, IDAT and IEND, an order the
 * format requires. Encode checks the buffer, compresses the rows into the single IDAT and hands
 * each chunk to WriteChunk, which frames it and takes its checksum from Crc. Crc looks bytes up in
 * a table computed once by the static initialiser.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Bascule.IconGen;

/// <summary>Writes 8-bit RGBA pixels as a PNG file: one image chunk, no filtering.</summary>
internal static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var rowBytes = width * 4;
        // The length must match exactly, since the row slices below rely on it: 64 x 64 pixels
        // need 256 * 64 = 16384 bytes.
        if (rgba.Length != rowBytes * height)
            throw new ArgumentException($"{rgba.Length} bytes are not {width} x {height} RGBA pixels", nameof(rgba));
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', (byte)'\r', (byte)'\n', 0x1a, (byte)'\n']);

        // The last three bytes stay zero, which selects deflate compression, the standard filter
        // method and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits a channel
        header[9] = 6; // red, green, blue and alpha
        WriteChunk(file, "IHDR", header);

        using var compressed = new MemoryStream();
        // The inner using has to end before compressed is read, because disposing the zlib stream
        // writes its final block and checksum.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (var row = 0; row < height; row++)
            {
                zlib.WriteByte(0); // the row's filter: none
                zlib.Write(rgba.Slice(row * rowBytes, rowBytes));
            }
        }
        WriteChunk(file, "IDAT", compressed.ToArray());
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>Length, kind, data and the CRC-32 of kind and data.</summary>
    private static void WriteChunk(Stream file, string kind, ReadOnlySpan<byte> data)
    {
        Span<byte> number = stackalloc byte[4];
        // The length counts the data alone, not the kind or the checksum, so IEND writes 0.
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        var kindBytes = Encoding.ASCII.GetBytes(kind);
        file.Write(kindBytes);
        file.Write(data);
        // The CRC starts from all ones and is inverted at the end; feeding the first result into
        // the second call covers kind and data without joining them.
        BinaryPrimitives.WriteUInt32BigEndian(number, ~Crc(Crc(uint.MaxValue, kindBytes), data));
        file.Write(number);
    }

    /// <summary>The running CRC-32 (reflected, polynomial 0xEDB88320) of <paramref name="crc"/> carried over <paramref name="bytes"/>.</summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            crc = CrcTable[(crc ^ b) & 0xff] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Entry n is the remainder of the single byte n after eight shifts, lowest bit first: 128
    /// shifts down to 1 in seven steps, and the eighth makes it 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
