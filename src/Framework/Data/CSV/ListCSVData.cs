using System.Collections;
using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>
/// A CSV table read as an ordered list of <typeparamref name="T"/>. One element spans a row group: a row
/// whose delimiter cell ("id" by default) is not empty starts it, and the following rows whose delimiter
/// cell is empty continue it. A table without the delimiter column fails as a whole.
/// </summary>
public class ListCSVData<T> : BaseCSVData, IList<T>, IReadOnlyList<T>
{
    private List<T> _items = new();
    private int _column_delimiter;
    private string _string_column_delimiter = "id";

    public ListCSVData()
    {
    }

    public ListCSVData(string data, Log log)
        : base(data, log)
    {
    }

    public virtual T this[int index]
    {
        get => _items[index];
        set => _items[index] = value;
    }

    public virtual int Count => _items.Count;

    public virtual bool IsReadOnly => false;

    /// <summary>Position of the delimiter column in a table without a header row.</summary>
    public virtual int ColumnDelimiter
    {
        get => _column_delimiter;
        set => _column_delimiter = value;
    }

    /// <summary>Header of the delimiter column.</summary>
    public virtual string StringColumnDelimiter
    {
        get => _string_column_delimiter;
        set => _string_column_delimiter = value;
    }

    public ListCSVData<T> SetDelimiter(int index)
    {
        ColumnDelimiter = index;
        return this;
    }

    public ListCSVData<T> SetDelimiter(string header)
    {
        StringColumnDelimiter = header;
        return this;
    }

    /// <summary>Replaces the items with one per row group of <paramref name="csv"/>.</summary>
    public override void Parse(string[][] csv, Dictionary<string, int>? headers, CsvContext context)
    {
        _items = new List<T>();
        int column;
        if (headers is null)
            column = ColumnDelimiter;
        else if (!headers.TryGetValue(StringColumnDelimiter, out column))
            throw new CsvTableException("Header '" + StringColumnDelimiter + "' not found");
        for (var start = 0; start < csv.Length;)
        {
            var end = GroupEnd(csv, start, column);
            _items.Add(_parse_element<T>(csv[start..end], 0, column, headers, context.Skip(start)));
            start = end;
        }
    }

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
