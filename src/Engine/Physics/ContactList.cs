namespace Bascule.Engine.Physics;

/// <summary>A growable array of contact pairs that keeps its storage when cleared.</summary>
internal sealed class ContactList
{
    private ContactPair[] _items = new ContactPair[64];

    public int Count { get; private set; }

    public ref readonly ContactPair this[int index] => ref _items[index];

    public void Add(in ContactPair pair)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = pair;
    }

    public void Clear()
    {
        // Drop the collider references so destroyed colliders can be collected.
        Array.Clear(_items, 0, Count);
        Count = 0;
    }
}
