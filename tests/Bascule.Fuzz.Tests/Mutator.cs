using System.Text;
using Bascule.TestSupport;

namespace Bascule.Fuzz.Tests;

/// <summary>
/// Random damage to real files, of the kinds outside input suffers: flipped bits, cut and doubled spans,
/// stray quotes, commas, line breaks and NULs, a byte order mark, bytes that are not UTF-8, numbers too large
/// for their type, and nesting too deep for any reader.
/// </summary>
public static class Mutator
{
    private static readonly byte[][] Breaks = ["\n"u8.ToArray(), "\r\n"u8.ToArray(), "\r"u8.ToArray()];
    private static readonly byte[][] NotUtf8 =
    [
        [0xFF], [0xC3], [0x80], [0xED, 0xA0, 0x80], [0xC0, 0xAF], [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [0xFE, 0xFF], [0xFF, 0xFE],
    ];
    private static readonly string[] Numbers =
    [
        "99999999999999999999", "-2147483649", "2147483648", "1e400", "-1e400", "3.5e38", "1e-400", "NaN", "Infinity", "-0",
        "0x1F", "1_000", "1,5", "+7", "00000000000000000000000000001", "4.9e-324",
    ];

    /// <summary>Applies one to four mutations to a copy of <paramref name="bytes"/>.</summary>
    public static byte[] Mutate(byte[] bytes, SeededRandom random)
    {
        var data = new List<byte>(bytes);
        for (var n = random.Next(1, 5); n > 0; n--)
            MutateOnce(data, random);
        return data.ToArray();
    }

    private static void MutateOnce(List<byte> data, SeededRandom random)
    {
        var at = random.Next(data.Count + 1);
        switch (random.Next(13))
        {
            case 0 when data.Count > 0:
                var bit = random.Next(data.Count);
                data[bit] ^= (byte)(1 << random.Next(8));
                break;
            case 1:
                data.RemoveRange(at, data.Count - at);
                break;
            case 2:
                var length = random.Next(Math.Min(64, data.Count - at) + 1);
                data.InsertRange(at, data.GetRange(at, length));
                break;
            case 3:
                data.Insert(at, (byte)'"');
                break;
            case 4:
                data.Insert(at, (byte)',');
                break;
            case 5:
                data.InsertRange(at, Breaks[random.Next(Breaks.Length)]);
                break;
            case 6:
                data.Insert(at, 0);
                break;
            case 7:
                data.InsertRange(random.OneIn(2) ? 0 : at, "\uFEFF"u8.ToArray());
                break;
            case 8:
                data.InsertRange(at, NotUtf8[random.Next(NotUtf8.Length)]);
                break;
            case 9:
                ReplaceNumber(data, random);
                break;
            case 10:
                data.InsertRange(at, Nesting(random));
                break;
            case 11:
                data.RemoveRange(at, random.Next(Math.Min(32, data.Count - at) + 1));
                break;
            default:
                if (data.Count > 0)
                    data[random.Next(data.Count)] = (byte)random.Next(256);
                break;
        }
    }

    /// <summary>Swaps a run of digits (or, with none, a random spot) for a number no reader should take quietly.</summary>
    private static void ReplaceNumber(List<byte> data, SeededRandom random)
    {
        var number = Encoding.ASCII.GetBytes(Numbers[random.Next(Numbers.Length)]);
        var start = random.Next(data.Count + 1);
        while (start < data.Count && !char.IsAsciiDigit((char)data[start]))
            start++;
        var end = start;
        while (end < data.Count && (char.IsAsciiDigit((char)data[end]) || data[end] == '.'))
            end++;
        data.RemoveRange(start, end - start);
        data.InsertRange(start, number);
    }

    private static byte[] Nesting(SeededRandom random)
    {
        var depth = random.Next(50, 3000);
        return random.Next(3) switch
        {
            0 => Encoding.ASCII.GetBytes(new string('[', depth) + new string(']', depth)),
            1 => Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth)),
            _ => Encoding.ASCII.GetBytes(new string('"', depth)),
        };
    }
}
