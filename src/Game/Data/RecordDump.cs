using System.Collections;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Game.Data;

/// <summary>
/// Records written as JSON for inspection: each record an object of its public fields by field name,
/// lists as arrays, nested records as objects.
/// </summary>
internal static class RecordDump
{
    public static JsonArray Of(IEnumerable records)
    {
        var array = new JsonArray();
        foreach (var record in records)
            array.Add(_value(record));
        return array;
    }

    private static JsonNode? _value(object? value) => value switch
    {
        null => null,
        string text => JsonValue.Create(text),
        bool flag => JsonValue.Create(flag),
        int number => JsonValue.Create(number),
        float number => JsonValue.Create(number),
        BaseData record => _record(record),
        IEnumerable items => Of(items),
        _ => JsonValue.Create(value.ToString()),
    };

    private static JsonObject _record(BaseData record)
    {
        var json = new JsonObject();
        foreach (var field in record.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            json.Add(field.Name, _value(field.GetValue(record)));
        return json;
    }
}
