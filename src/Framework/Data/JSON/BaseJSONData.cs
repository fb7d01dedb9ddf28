using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>
/// A record filled from a JSON object and written back to one. A field's key is a path: "a/b" reads
/// member b of the object in member a. A missing member leaves the field as it is, silently; a member that
/// does not convert is logged ("Can't set value for ...") and leaves the field as it is.
/// </summary>
public abstract class BaseJSONData : BaseData
{
    protected BaseJSONData()
    {
    }

    protected BaseJSONData(string data, Log log)
        : base(data, log)
    {
    }

    protected BaseJSONData(JsonNode? json, Log log) => Parse(json, log);

    /// <summary>Parses the text as JSON (invalid JSON raises) and fills the record from it.</summary>
    public override void Parse(string data, Log log) => Parse(JsonNode.Parse(data), log);

    /// <summary>
    /// Fills the record from <paramref name="json"/>, which must be an object. A string converts to a node
    /// implicitly, so on a variable of a JSON record type <c>Parse(text, log)</c> binds here and fails: parse
    /// text through the text constructor or through <see cref="BaseData"/>.
    /// </summary>
    public virtual void Parse(JsonNode? json, Log log)
    {
        var root = JsonNodes.AsObject(json);
        foreach (var field in GetDataFields())
        {
            var key = field.Attribute.Key;
            if (!field.Attribute.Deserialize || key is null || !_find(root, key, out var member))
                continue;
            try
            {
                field.SetValue(this, _from_json(member, field.FieldType, log));
            }
            catch (Exception e)
            {
                log.Error(string.Format(
                    CultureInfo.InvariantCulture, "Can't set value for {0} in {1}\n{2}", key, GetType().FullName,
                    JsonNodes.Indented(root)));
                log.Error(e.Message);
            }
        }
    }

    /// <summary>The record as a JSON object: one member per serialized field, named by its key as written.</summary>
    public virtual JsonNode ToJson()
    {
        var json = new JsonObject();
        foreach (var field in GetDataFields())
        {
            if (field.Attribute.Serialize && field.Attribute.Key is { } key)
                json.Add(key, _to_json(field.GetValue(this), field.FieldType));
        }
        return json;
    }

    public override string SerializeToString() => JsonNodes.Indented(ToJson());

    public override string ToString() => SerializeToString();

    /// <summary>One value as a node: arrays and lists as arrays, JSON records as objects, other records as their text.</summary>
    private protected virtual JsonNode? _to_json(object? value, Type type)
    {
        switch (value)
        {
            case null:
                return null;
            case BaseJSONData record:
                return record.ToJson();
            case BaseData other:
                return JsonValue.Create(other.SerializeToString());
        }
        var shape = JsonShape.Of(type);
        if (shape.Kind is not (JsonShapeKind.Array or JsonShapeKind.List))
            return JsonNodes.Wrap(value);
        var array = new JsonArray();
        foreach (var item in (IEnumerable)value)
            array.Add(_to_json(item, shape.Element!));
        return array;
    }

    /// <summary>Converts one node to <paramref name="type"/> by the rows of the JSON conversion table.</summary>
    private protected virtual object? _from_json(JsonNode? node, Type type, Log log)
    {
        var shape = JsonShape.Of(type);
        switch (shape.Kind)
        {
            case JsonShapeKind.Primitive:
                return JsonNodes.ToPrimitive(node, type);
            case JsonShapeKind.OtherPrimitive:
                throw new ArgumentException("Unknown value type " + type.Name);
            case JsonShapeKind.String:
                return JsonNodes.Text(node);
            case JsonShapeKind.Enum:
                return JsonNodes.ToEnum(node, type);
            case JsonShapeKind.Array:
            {
                var items = JsonNodes.AsArray(node);
                var array = Array.CreateInstance(shape.Element!, items.Count);
                for (var i = 0; i < items.Count; i++)
                    array.SetValue(_from_json(items[i], shape.Element!, log), i);
                return array;
            }
            case JsonShapeKind.List:
            {
                var list = shape.Create();
                foreach (var item in JsonNodes.AsArray(node))
                    shape.Elements!.Add(list, _from_json(item, shape.Element!, log));
                return list;
            }
            case JsonShapeKind.Dictionary:
            {
                var map = shape.Create();
                foreach (var (name, member) in JsonNodes.AsObject(node))
                    shape.Elements!.Put(map, name, _from_json(member, shape.Element!, log));
                return map;
            }
            case JsonShapeKind.JsonRecord:
            {
                var record = (BaseJSONData)shape.Create();
                record.Parse(node, log);
                return record;
            }
            case JsonShapeKind.TextRecord:
            {
                var record = (BaseData)shape.Create();
                record.Parse(JsonNodes.Text(node) ?? throw new ArgumentException("No text for " + type.Name), log);
                return record;
            }
            default:
                throw new ArgumentException("Unknown type " + type.Name);
        }
    }

    private protected T _from_json<T>(JsonNode? node, Log log) => (T)_from_json(node, typeof(T), log)!;

    /// <summary>
    /// Follows the key path from <paramref name="root"/>. False when a step or the last member is missing
    /// (or a step is null); a step into a member that is not an object raises.
    /// </summary>
    private static bool _find(JsonObject root, string key, out JsonNode? member)
    {
        var current = root;
        var start = 0;
        int slash;
        while ((slash = key.IndexOf('/', start)) >= 0)
        {
            if (!current.TryGetPropertyValue(key[start..slash], out var step) || step is null)
            {
                member = null;
                return false;
            }
            current = step.AsObject();
            start = slash + 1;
        }
        return current.TryGetPropertyValue(start == 0 ? key : key[start..], out member);
    }
}
