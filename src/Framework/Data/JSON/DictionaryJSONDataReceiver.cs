/*
 * Holds a JSON object as an ordinal, case-sensitive map that callers use like any dictionary. With
 * a configuration, the inherited Receive calls Parse, which stores the values, and then runs the
 * children's filling routines, so receiver values sit in the map unfilled until those routines
 * finish. ToJson turns the current items back into an object.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>A receiver whose document is a JSON object of <typeparamref name="V"/> by member name; receiver values become child receivers.</summary>
public class DictionaryJSONDataReceiver<V> : BaseJSONDataReceiver, IDictionary<string, V>, IReadOnlyDictionary<string, V>
{
    /// <summary>
    /// Field initializers run before the base constructor, so this map cannot overwrite items that
    /// a base constructor has parsed.
    /// </summary>
    private Dictionary<string, V> _items = new(StringComparer.Ordinal);

    /// <summary>
    /// JsonShape needs this public constructor to class the type as a dictionary; without it the
    /// type would be Unknown.
    /// </summary>
    public DictionaryJSONDataReceiver()
    {
    }

    public DictionaryJSONDataReceiver(string data, Log log)
        : base(data, log)
    {
    }

    public DictionaryJSONDataReceiver(JsonNode? json, Log log)
        : base(json, log)
    {
    }

    /// <summary>
    /// Looked up by reflection when a member of this type becomes a child receiver.
    /// </summary>
    public DictionaryJSONDataReceiver(JSONDataReceiverConfig config)
        : base(config)
    {
    }

    public V this[string key]
    {
        get => _items[key];
        set => _items[key] = value;
    }

    public ICollection<string> Keys => _items.Keys;

    public ICollection<V> Values => _items.Values;

    IEnumerable<string> IReadOnlyDictionary<string, V>.Keys => _items.Keys;

    IEnumerable<V> IReadOnlyDictionary<string, V>.Values => _items.Values;

    public int Count => _items.Count;

    public bool IsReadOnly => false;

    /// <summary>Replaces the items with the members of <paramref name="json"/>, which must be an object, in document order.</summary>
    public override void Parse(JsonNode? json, Log log)
    {
        // Replaced before the node is checked, so a null or non-object node throws and leaves the
        // map empty.
        _items = new Dictionary<string, V>(StringComparer.Ordinal);
        foreach (var (name, member) in JsonNodes.AsObject(json))
            _items.Add(name, _from_json<V>(member, log));
    }

    public override JsonNode ToJson()
    {
        var json = new JsonObject();
        foreach (var (key, value) in _items)
            json.Add(key, JsonNodes.Item(value));
        return json;
    }

    public void Add(string key, V value) => _items.Add(key, value);

    public bool ContainsKey(string key) => _items.ContainsKey(key);

    public bool Remove(string key) => _items.Remove(key);

    public bool TryGetValue(string key, [MaybeNullWhen(false)] out V value) => _items.TryGetValue(key, out value);

    public void Add(KeyValuePair<string, V> item) => ((ICollection<KeyValuePair<string, V>>)_items).Add(item);

    public void Clear() => _items.Clear();

    public bool Contains(KeyValuePair<string, V> item) => ((ICollection<KeyValuePair<string, V>>)_items).Contains(item);

    public void CopyTo(KeyValuePair<string, V>[] array, int arrayIndex) => ((ICollection<KeyValuePair<string, V>>)_items).CopyTo(array, arrayIndex);

    /// <summary>
    /// Removes only when key and value both match: with "a" holding 1, removing ("a", 2) returns
    /// false.
    /// </summary>
    public bool Remove(KeyValuePair<string, V> item) => ((ICollection<KeyValuePair<string, V>>)_items).Remove(item);

    public IEnumerator<KeyValuePair<string, V>> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
