using System.Text.Json;
using System.Text.Unicode;

namespace Bascule.Engine.Storage;

/// <summary>
/// The store's file: one JSON object with a section per kind, keys sorted so that saves are stable:
/// <c>{ "ints": { "tutorial": 3 }, "floats": { "best_score": 12.5 }, "strings": {} }</c>.
/// </summary>
internal static class StoreFormat
{
    private const string Ints = "ints";
    private const string Floats = "floats";
    private const string Strings = "strings";

    public static byte[] Write(Dictionary<string, StoredValue> values)
    {
        var keys = new List<string>(values.Keys);
        // Ordinal order ignores the culture, so the same keys sort the same way on every machine.
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        // The inner block disposes the writer before ToArray runs; disposal flushes pending
        // output, and without it the copied bytes could be cut short.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            WriteSection(writer, Ints, StoredKind.Int, keys, values);
            WriteSection(writer, Floats, StoredKind.Float, keys, values);
            WriteSection(writer, Strings, StoredKind.String, keys, values);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a file written by <see cref="Write"/>. A file that is no JSON object of UTF-8 text raises
    /// <see cref="FormatException"/>; inside one, a key that does not read (a value of the wrong type, an unknown
    /// section, a key given twice) is left out and named in <paramref name="skipped"/>, and every other key is kept.
    /// </summary>
    public static Dictionary<string, StoredValue> Read(byte[] bytes, List<string> skipped)
    {
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        using var document = ParseDocument(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file is not a JSON object");
        foreach (var section in root.EnumerateObject())
        {
            StoredKind? kind = section.Name switch
            {
                Ints => StoredKind.Int,
                Floats => StoredKind.Float,
                Strings => StoredKind.String,
                _ => null,
            };
            if (kind is null)
            {
                skipped.Add($"unknown section '{section.Name}'");
                continue;
            }
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                skipped.Add($"section '{section.Name}' is not an object");
                continue;
            }
            foreach (var entry in section.Value.EnumerateObject())
            {
                if (ReadValue(kind.Value, entry) is not { } value)
                    skipped.Add($"key '{entry.Name}' does not hold a valid {kind.Value.ToString().ToLowerInvariant()}");
                else if (!values.TryAdd(entry.Name, value))
                    skipped.Add($"key '{entry.Name}' appears twice (the first is kept)");
            }
        }
        return values;
    }

    private static JsonDocument ParseDocument(byte[] bytes)
    {
        // The reader checks the structure but not the text of names and strings; those must be UTF-8 too.
        if (!Utf8.IsValid(bytes))
            throw new FormatException("the file is not UTF-8 text");
        try
        {
            return JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            // Malformed JSON becomes the same exception type as the other format errors, with the
            // parser's exception kept as the inner one.
            throw new FormatException(e.Message, e);
        }
    }

    private static StoredValue? ReadValue(StoredKind kind, JsonProperty entry)
    {
        var value = entry.Value;
        return kind switch
        {
            StoredKind.Int when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var integer) => StoredValue.Of(integer),
            StoredKind.Float when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number) => StoredValue.Of(number),
            StoredKind.String when value.ValueKind == JsonValueKind.String => StoredValue.Of(value.GetString()!),
            _ => null,
        };
    }

    private static void WriteSection(Utf8JsonWriter writer, string name, StoredKind kind, List<string> keys, Dictionary<string, StoredValue> values)
    {
        writer.WriteStartObject(name);
        foreach (var key in keys)
        {
            var value = values[key];
            // The list holds keys of every kind, so those of other kinds are skipped here; a kind
            // with no keys still gets an empty object.
            if (value.Kind != kind)
                continue;
            switch (kind)
            {
                case StoredKind.Int:
                    writer.WriteNumber(key, value.Integer);
                    break;
                case StoredKind.Float:
                    writer.WriteNumber(key, value.Number);
                    break;
                default:
                    writer.WriteString(key, value.Text);
                    break;
            }
        }
        writer.WriteEndObject();
    }
}
