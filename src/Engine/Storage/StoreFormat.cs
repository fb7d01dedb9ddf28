/*
 * Turns a dictionary of typed values into indented JSON bytes and back. Write goes through one
 * sorted key list once per kind, so the section an entry sits in records its type and the entry
 * needs no tag. Read works the other way: the section name picks the kind, and ReadValue checks
 * each entry against it. A missing section is accepted, an unknown one is not. No state is kept
 * between calls.
 */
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

    /// <summary>Reads a file written by <see cref="Write"/>; anything else raises <see cref="FormatException"/>.</summary>
    public static Dictionary<string, StoredValue> Read(byte[] bytes)
    {
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        using var document = ParseDocument(bytes);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file is not a JSON object");
        foreach (var section in root.EnumerateObject())
        {
            var kind = section.Name switch
            {
                Ints => StoredKind.Int,
                Floats => StoredKind.Float,
                Strings => StoredKind.String,
                _ => throw new FormatException($"unknown section '{section.Name}'"),
            };
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"section '{section.Name}' is not an object");
            foreach (var entry in section.Value.EnumerateObject())
            {
                // One dictionary takes the entries of all sections, so a key must be unique across
                // the whole file: "a" under both ints and floats is rejected too.
                if (!values.TryAdd(entry.Name, ReadValue(kind, entry)))
                    throw new FormatException($"key '{entry.Name}' appears twice");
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

    private static StoredValue ReadValue(StoredKind kind, JsonProperty entry)
    {
        var value = entry.Value;
        switch (kind)
        {
            // The number must be whole and fit 32 bits: 1.5 and 2147483648 both fail the guard and
            // fall through to the default case.
            case StoredKind.Int when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var integer):
                return StoredValue.Of(integer);
            // A literal beyond float range, such as 1e39, can parse as infinity, so the finite
            // check turns it away.
            case StoredKind.Float when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var number) && float.IsFinite(number):
                return StoredValue.Of(number);
            case StoredKind.String when value.ValueKind == JsonValueKind.String:
                return StoredValue.Of(value.GetString()!);
            default:
                throw new FormatException($"key '{entry.Name}' does not hold a valid {kind.ToString().ToLowerInvariant()}");
        }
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
