using System.Text;

namespace Bascule.Fuzz.Tests;

/// <summary>A case that failed: its kind and seed (enough to replay it), what went wrong, and the files it was given.</summary>
public sealed record FuzzFailure(string Kind, ulong Seed, string Reason, IReadOnlyList<FuzzFile> Files, IReadOnlyList<FuzzFile> Originals)
{
    private const int ShownBytes = 2000;

    /// <summary>Writes the mutated files into <paramref name="folder"/>, each as KIND-SEED-NAME, and returns their paths.</summary>
    public IReadOnlyList<string> Save(string folder)
    {
        Directory.CreateDirectory(folder);
        var paths = new List<string>();
        foreach (var file in Mutated())
        {
            var path = Path.Combine(folder, $"{Kind}-{Seed:x16}-{file.Name.Replace('/', '_')}");
            File.WriteAllBytes(path, file.Bytes);
            paths.Add(path);
        }
        return paths;
    }

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append($"{Kind} case {Seed:x16} (replay: tools/fuzz.sh --replay {Kind} {Seed:x16}): {Reason}");
        foreach (var file in Mutated())
        {
            if (ChangedLines(file) is { } lines)
            {
                foreach (var (number, line) in lines)
                    text.Append($"\n  mutated {file.Name}:{number}: {line}");
                continue;
            }
            text.Append($"\n  mutated {file.Name} ({file.Bytes.Length} bytes): ");
            Escape(text, file.Bytes.AsSpan(0, Math.Min(file.Bytes.Length, ShownBytes)));
            if (file.Bytes.Length > ShownBytes)
                text.Append("...");
        }
        return text.ToString();
    }

    /// <summary>The lines that differ, for a file changed line by line (as many lines as its original); null for any other.</summary>
    private List<(int Number, string Line)>? ChangedLines(FuzzFile file)
    {
        if (Originals.FirstOrDefault(o => o.Name == file.Name) is not { } original)
            return null;
        var before = Encoding.UTF8.GetString(original.Bytes).Split('\n');
        var after = Encoding.UTF8.GetString(file.Bytes).Split('\n');
        if (before.Length != after.Length)
            return null;
        return Enumerable.Range(0, after.Length).Where(i => before[i] != after[i]).Select(i => (i + 1, after[i])).ToList();
    }

    private IEnumerable<FuzzFile> Mutated() =>
        Files.Where(f => Originals.FirstOrDefault(o => o.Name == f.Name) is not { } original || !original.Bytes.AsSpan().SequenceEqual(f.Bytes));

    /// <summary>The bytes as a C# string literal: printable ASCII as is, the rest escaped.</summary>
    private static void Escape(StringBuilder text, ReadOnlySpan<byte> bytes)
    {
        text.Append('"');
        foreach (var b in bytes)
        {
            switch (b)
            {
                case (byte)'"': text.Append("\\\""); break;
                case (byte)'\\': text.Append("\\\\"); break;
                case (byte)'\n': text.Append("\\n"); break;
                case (byte)'\r': text.Append("\\r"); break;
                case >= 0x20 and < 0x7F: text.Append((char)b); break;
                default: text.Append($"\\x{b:X2}"); break;
            }
        }
        text.Append('"');
    }
}
