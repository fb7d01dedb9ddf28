namespace Bascule.Engine.Scene;

/// <summary>
/// The components a system walks each frame, kept in one array in registration order (the order the update
/// phase would call them in). A leaver leaves a gap, closed once no walk is under way; one that joins during a
/// walk waits for the walk's end. Joining and leaving find the place by halving, on the orders kept beside
/// (a gap keeps its leaver's order until the gaps are closed, at the next walk). Nothing allocates once the
/// array has grown to its size.
/// </summary>
public sealed class ComponentRun<T> where T : Component
{
    private T?[] _items = new T?[64];
    private int[] _orders = new int[64];
    private T[] _joining = new T[16];
    private int _count;
    private int _joiningCount;
    private int _walks;
    private bool _hasGaps;

    /// <summary>The items in order; a gap is null. Walk it between <see cref="BeginWalk"/> and <see cref="EndWalk"/>.</summary>
    public ReadOnlySpan<T?> Items => _items.AsSpan(0, _count);

    public void Add(T item)
    {
        if (_walks > 0)
        {
            Grow(ref _joining, _joiningCount);
            _joining[_joiningCount++] = item;
            return;
        }
        Insert(item);
    }

    public void Remove(T item)
    {
        for (var i = 0; i < _joiningCount; i++)
        {
            if (_joining[i] != item)
                continue;
            _joining[i] = _joining[--_joiningCount];
            _joining[_joiningCount] = null!;
            return;
        }
        var at = Array.BinarySearch(_orders, 0, _count, item.Order);
        if (at < 0 || _items[at] != item)
            return;
        _items[at] = null;
        _hasGaps = true;
    }

    public void BeginWalk()
    {
        if (_walks++ == 0 && _hasGaps)
            CloseGaps();
    }

    public void EndWalk()
    {
        if (--_walks > 0)
            return;
        for (var i = 0; i < _joiningCount; i++)
            Insert(_joining[i]);
        Array.Clear(_joining, 0, _joiningCount);
        _joiningCount = 0;
    }

    private void Insert(T item)
    {
        if (_count == _items.Length)
        {
            if (_hasGaps)
                CloseGaps();
            Grow(ref _items, _count);
            Grow(ref _orders, _count);
        }
        var at = Array.BinarySearch(_orders, 0, _count, item.Order);
        if (at >= 0)
        {
            // Back into the gap it left, or already here.
            _items[at] = item;
            return;
        }
        at = ~at;
        Array.Copy(_items, at, _items, at + 1, _count - at);
        Array.Copy(_orders, at, _orders, at + 1, _count - at);
        _items[at] = item;
        _orders[at] = item.Order;
        _count++;
    }

    private void CloseGaps()
    {
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is not { } item)
                continue;
            _items[kept] = item;
            _orders[kept++] = _orders[i];
        }
        Array.Clear(_items, kept, _count - kept);
        _count = kept;
        _hasGaps = false;
    }

    private static void Grow<TItem>(ref TItem[] array, int count)
    {
        if (count == array.Length)
            Array.Resize(ref array, array.Length * 2);
    }
}
