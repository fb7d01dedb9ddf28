/*
 * Keeps a JSON array as an editable typed list: Parse converts the elements to items and ToJson
 * builds a new array from whatever the list holds at that moment. The list members work on the
 * same backing list, so edits made after parsing appear in the next ToJson.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>A receiver whose document is a JSON array of <typeparamref name="T"/>; receiver elements become child receivers.</summary>
public class ListJSONDataReceiver<T> : BaseJSONDataReceiver, IList<T>, IReadOnlyList<T>
{
    private List<T> _items = new();

    public ListJSONDataReceiver()
    {
    }

    public ListJSONDataReceiver(string data, Log log)
        : base(data, log)
    {
    }

    public ListJSONDataReceiver(JsonNode? json, Log log)
        : base(json, log)
    {
    }

    public ListJSONDataReceiver(JSONDataReceiverConfig config)
        : base(config)
    {
    }

    public T this[int index]
    {
        get => _items[index];
        // Replaces an existing item only; an index equal to Count raises, so the list grows
        // through Add or Insert.
        set => _items[index] = value;
    }

    public int Count => _items.Count;

    public bool IsReadOnly => false;

    /// <summary>Replaces the items with the elements of <paramref name="json"/>, which must be an array.</summary>
    public override void Parse(JsonNode? json, Log log)
    {
        // The new list is in place before the array is read, so a failure midway leaves the
        // elements converted so far, not the earlier items.
        _items = new List<T>();
        foreach (var element in JsonNodes.AsArray(json))
            _items.Add(_from_json<T>(element, log));
    }

    public override JsonNode ToJson()
    {
        var array = new JsonArray();
        foreach (var item in _items)
            array.Add(JsonNodes.Item(item));
        return array;
    }

    public T[] ToArray() => _items.ToArray();

    public int IndexOf(T item) => _items.IndexOf(item);

    public void Insert(int index, T item) => _items.Insert(index, item);

    public void RemoveAt(int index) => _items.RemoveAt(index);

    public void Add(T item) => _items.Add(item);

    public void Clear() => _items.Clear();

    public bool Contains(T item) => _items.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);

    public bool Remove(T item) => _items.Remove(item);

    /// <summary>
    /// Adding or removing items during a foreach makes its next step raise, as with List.
    /// </summary>
    public IEnumerator<T> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
