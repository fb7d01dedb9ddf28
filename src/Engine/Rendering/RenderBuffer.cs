namespace Bascule.Engine.Rendering;

/// <summary>A growable array refilled every frame; it allocates only when it must grow past its largest size so far.</summary>
internal sealed class RenderBuffer<T>
{
    private T[] _items = Array.Empty<T>();

    public int Count { get; private set; }

    public ReadOnlySpan<T> Span => new(_items, 0, Count);

    public Span<T> Writable => new(_items, 0, Count);

    public ref T this[int index] => ref _items[index];

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    /// <summary>Makes the buffer hold <paramref name="count"/> items, keeping those it has and forgetting those past the end.</summary>
    public void SetCount(int count)
    {
        if (count > _items.Length)
            Array.Resize(ref _items, Math.Max(count, _items.Length * 2));
        if (count < Count)
            Array.Clear(_items, count, Count - count);
        Count = count;
    }

    public void Add(T item)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, Math.Max(8, _items.Length * 2));
        _items[Count++] = item;
    }
}
