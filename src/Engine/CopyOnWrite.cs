namespace Bascule.Engine;

/// <summary>
/// Listener arrays that are replaced rather than changed, so that a pass over one in progress keeps seeing
/// the listeners it began with and the pass itself never allocates.
/// </summary>
internal static class CopyOnWrite
{
    /// <summary>A new array: <paramref name="items"/> followed by <paramref name="item"/>.</summary>
    public static T[] Append<T>(T[] items, T item)
    {
        var grown = new T[items.Length + 1];
        items.CopyTo(grown, 0);
        grown[^1] = item;
        return grown;
    }

    /// <summary>A new array: <paramref name="items"/> without the element at <paramref name="index"/>.</summary>
    public static T[] RemoveAt<T>(T[] items, int index)
    {
        var shrunk = new T[items.Length - 1];
        Array.Copy(items, 0, shrunk, 0, index);
        Array.Copy(items, index + 1, shrunk, index, shrunk.Length - index);
        return shrunk;
    }
}
