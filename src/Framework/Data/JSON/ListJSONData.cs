using System.Collections;
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>A JSON array read as a list of <typeparamref name="T"/>; an element that does not convert fails the whole parse.</summary>
public class ListJSONData<T> : BaseJSONData, IList<T>, IReadOnlyList<T>
{
    private List<T> _items = new();

    public ListJSONData()
    {
    }

    public ListJSONData(string data, Log log)
        : base(data, log)
    {
    }

    public ListJSONData(JsonNode? json, Log log)
        : base(json, log)
    {
    }

    public virtual T this[int index]
    {
        get => _items[index];
        set => _items[index] = value;
    }

    public virtual int Count => _items.Count;

    public virtual bool IsReadOnly => false;

    /// <summary>Replaces the items with the elements of <paramref name="json"/>, which must be an array.</summary>
    public override void Parse(JsonNode? json, Log log)
    {
        _items = new List<T>();
        foreach (var element in JsonNodes.AsArray(json))
            _items.Add(_from_json<T>(element, log));
    }

    /// <summary>An array: JSON records as objects, other records as their text, anything else as a value.</summary>
    public override JsonNode ToJson()
    {
        var array = new JsonArray();
        foreach (var item in _items)
            array.Add(JsonNodes.Item(item));
        return array;
    }

    public T[] ToArray() => _items.ToArray();

    public virtual int IndexOf(T item) => _items.IndexOf(item);

    public virtual void Insert(int index, T item) => _items.Insert(index, item);

    public virtual void RemoveAt(int index) => _items.RemoveAt(index);

    public virtual void Add(T item) => _items.Add(item);

    public virtual void Clear() => _items.Clear();

    public virtual bool Contains(T item) => _items.Contains(item);

    public virtual void CopyTo(T[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);

    public virtual bool Remove(T item) => _items.Remove(item);

    public virtual IEnumerator<T> GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
