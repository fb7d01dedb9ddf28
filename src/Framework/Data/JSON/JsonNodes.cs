using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Game.Data;

/// <summary>Node helpers of the JSON mapping: text forms, typed views and invariant value conversion.</summary>
internal static class JsonNodes
{
    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };
    private static readonly CultureInfo _invariant = CultureInfo.InvariantCulture;

    /// <summary>The node written as indented JSON text.</summary>
    public static string Indented(JsonNode? node) => node is null ? "null" : node.ToJsonString(_indented);

    /// <summary>
    /// The node's text form: a string value's raw characters (no quotes), an object's or array's indented
    /// JSON, a number's or boolean's JSON text; null for an absent or null node.
    /// </summary>
    public static string? Text(JsonNode? node)
    {
        if (node is null)
            return null;
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
            return value.GetValue<string>();
        return node.ToJsonString(_indented);
    }

    public static JsonObject AsObject(JsonNode? node) =>
        node as JsonObject ?? throw new InvalidOperationException("Expected a JSON object, found " + _describe(node));

    public static JsonArray AsArray(JsonNode? node) =>
        node as JsonArray ?? throw new InvalidOperationException("Expected a JSON array, found " + _describe(node));

    /// <summary>A boolean, 32- or 64-bit integer or single-precision float from a JSON value or a string holding one.</summary>
    public static object ToPrimitive(JsonNode? node, Type type)
    {
        var kind = node is JsonValue ? node.GetValueKind() : JsonValueKind.Undefined;
        if (type == typeof(bool))
        {
            if (kind is JsonValueKind.True or JsonValueKind.False)
                return kind == JsonValueKind.True;
            if (kind == JsonValueKind.String && bool.TryParse(node!.GetValue<string>(), out var flag))
                return flag;
            throw _cannot_convert(node, type);
        }
        var text = kind switch
        {
            JsonValueKind.Number => node!.ToJsonString(),
            JsonValueKind.String => node!.GetValue<string>(),
            _ => throw _cannot_convert(node, type),
        };
        if (type == typeof(int) && int.TryParse(text, NumberStyles.AllowLeadingSign, _invariant, out var i))
            return i;
        if (type == typeof(long) && long.TryParse(text, NumberStyles.AllowLeadingSign, _invariant, out var l))
            return l;
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, _invariant, out var f))
            return f;
        throw _cannot_convert(node, type);
    }

    /// <summary>An enumeration member from its numeric value, written as a number or a string.</summary>
    public static object ToEnum(JsonNode? node, Type type)
    {
        var text = Text(node);
        if (Enum.GetUnderlyingType(type) == typeof(ulong))
        {
            if (ulong.TryParse(text, NumberStyles.None, _invariant, out var large))
                return Enum.ToObject(type, large);
        }
        else if (long.TryParse(text, NumberStyles.AllowLeadingSign, _invariant, out var value))
            return Enum.ToObject(type, value);
        throw _cannot_convert(node, type);
    }

    /// <summary>A value node for a number, boolean, string or enumeration (as its number); null for null.</summary>
    public static JsonNode? Wrap(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => JsonValue.Create(f),
        double d => JsonValue.Create(d),
        decimal m => JsonValue.Create(m),
        short s => JsonValue.Create(s),
        ushort u => JsonValue.Create(u),
        byte b => JsonValue.Create(b),
        sbyte s => JsonValue.Create(s),
        uint u => JsonValue.Create(u),
        ulong u => JsonValue.Create(u),
        char c => JsonValue.Create(c),
        Enum e => Wrap(Convert.ChangeType(e, Enum.GetUnderlyingType(e.GetType()), _invariant)),
        _ => JsonSerializer.SerializeToNode(value, value.GetType()),
    };

    /// <summary>An item of a list or map record: a JSON record as its object, another record as its text, anything else as a value.</summary>
    public static JsonNode? Item(object? item) => item switch
    {
        BaseJSONData record => record.ToJson(),
        BaseData other => JsonValue.Create(other.SerializeToString()),
        _ => Wrap(item),
    };

    private static FormatException _cannot_convert(JsonNode? node, Type type) =>
        new("Can't convert " + _describe(node) + " to " + type.FullName);

    private static string _describe(JsonNode? node) => node is null ? "null" : node.ToJsonString();
}
