using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Physics;

/// <summary>
/// The broadphase: each step, every collider's world box is binned into the cells of a uniform grid that
/// it covers, and only boxes sharing a cell are tested, so the cost grows with the number of colliders, not
/// with the number of pairs. The cell is twice the average box, so a box covers a few cells; the rare box
/// that would cover more than <see cref="LargeCells"/> (a lake, say) is tested against every box instead.
/// Cells are found by hashing their coordinates and sorting the entries by hash with a counting sort.
/// </summary>
internal sealed class UniformGrid
{
    private const int LargeCells = 64;

    private Proxy[] _proxies = new Proxy[64];
    private int _count;
    private bool _hasLeavers;
    private CellEntry[] _entries = new CellEntry[256];
    private CellEntry[] _byBucket = new CellEntry[256];
    private int _entryCount;
    private int[] _bucketStarts = new int[65];
    private int _bucketMask;
    private int[] _large = new int[8];
    private int _largeCount;
    private float _inverseCell;

    /// <summary>The colliders in the broadphase; an entry whose collider has left or rejoined since is stale.</summary>
    public ReadOnlySpan<Proxy> Proxies => _proxies.AsSpan(0, _count);

    public void Add(BoxCollider collider)
    {
        collider.Generation++;
        collider.InWorld = true;
        if (_count == _proxies.Length)
            Array.Resize(ref _proxies, _proxies.Length * 2);
        _proxies[_count++] = new Proxy { Collider = collider, Generation = collider.Generation };
    }

    public void Remove(BoxCollider collider)
    {
        collider.InWorld = false;
        _hasLeavers = true;
    }

    /// <summary>Adds every pair of touching boxes that may make a contact to <paramref name="pairs"/>, unordered.</summary>
    public void FindPairs(PhysicsLayers layers, ContactList pairs)
    {
        if (_hasLeavers)
            DropLeavers();
        if (_count == 0)
            return;
        Refresh(layers);
        Bin();
        SortByBucket();
        TestCells(pairs);
        TestLarge(pairs);
    }

    private void DropLeavers()
    {
        var kept = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_proxies[i].IsLive)
                _proxies[kept++] = _proxies[i];
        }
        Array.Clear(_proxies, kept, _count - kept);
        _count = kept;
        _hasLeavers = false;
    }

    // Takes each collider's box, layer and kind as they are now, and sizes the cells to the boxes.
    private void Refresh(PhysicsLayers layers)
    {
        var sizes = 0f;
        for (var i = 0; i < _count; i++)
        {
            ref var proxy = ref _proxies[i];
            var collider = proxy.Collider;
            var bounds = collider.Bounds;
            var layer = collider.Object.Layer;
            proxy.Bounds = bounds;
            proxy.Object = collider.Object;
            proxy.LayerBit = 1 << layer;
            proxy.ContactMask = layers.ContactMask(layer);
            proxy.IsTrigger = collider.IsTrigger;
            var size = bounds.Size;
            proxy.IsFinite = float.IsFinite(size.X) && float.IsFinite(size.Y) && float.IsFinite(size.Z);
            if (proxy.IsFinite)
                sizes += MathF.Max(size.X, MathF.Max(size.Y, size.Z));
        }
        var cell = 2f * sizes / _count;
        _inverseCell = cell > 1e-3f && float.IsFinite(cell) ? 1f / cell : 1000f;
    }

    private void Bin()
    {
        _entryCount = 0;
        _largeCount = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var proxy = ref _proxies[i];
            proxy.IsLarge = false;
            if (!proxy.IsFinite)
                continue;
            var min = Cell(proxy.Bounds.Min);
            var max = Cell(proxy.Bounds.Max);
            var cells = ((long)max.X - min.X + 1) * ((long)max.Y - min.Y + 1) * ((long)max.Z - min.Z + 1);
            if (cells > LargeCells)
            {
                proxy.IsLarge = true;
                Append(ref _large, ref _largeCount, i);
                continue;
            }
            for (var x = min.X; x <= max.X; x++)
            {
                for (var y = min.Y; y <= max.Y; y++)
                {
                    for (var z = min.Z; z <= max.Z; z++)
                        Append(ref _entries, ref _entryCount, new CellEntry(x, y, z, i));
                }
            }
        }
    }

    // A counting sort of the entries by the hash of their cell, so the entries of one cell lie together.
    private void SortByBucket()
    {
        var buckets = 64;
        while (buckets < _entryCount * 2)
            buckets *= 2;
        if (_bucketStarts.Length < buckets + 1)
            _bucketStarts = new int[buckets + 1];
        if (_byBucket.Length < _entries.Length)
            _byBucket = new CellEntry[_entries.Length];
        _bucketMask = buckets - 1;
        Array.Clear(_bucketStarts, 0, buckets + 1);
        for (var i = 0; i < _entryCount; i++)
            _bucketStarts[(_entries[i].Hash & _bucketMask) + 1]++;
        for (var b = 0; b < buckets; b++)
            _bucketStarts[b + 1] += _bucketStarts[b];
        for (var i = 0; i < _entryCount; i++)
        {
            var bucket = _entries[i].Hash & _bucketMask;
            _byBucket[_bucketStarts[bucket]++] = _entries[i];
        }
        // Each start was moved to the next bucket's start: shift them back.
        for (var b = buckets; b > 0; b--)
            _bucketStarts[b] = _bucketStarts[b - 1];
        _bucketStarts[0] = 0;
    }

    private void TestCells(ContactList pairs)
    {
        for (var b = 0; b <= _bucketMask; b++)
        {
            var end = _bucketStarts[b + 1];
            for (var s = _bucketStarts[b]; s < end - 1; s++)
            {
                ref readonly var entry = ref _byBucket[s];
                ref readonly var first = ref _proxies[entry.Proxy];
                for (var t = s + 1; t < end; t++)
                {
                    ref readonly var other = ref _byBucket[t];
                    if (!entry.SameCell(other))
                        continue;
                    ref readonly var second = ref _proxies[other.Proxy];
                    // Boxes that share several cells are reported once: in the cell where their overlap begins.
                    if (first.MayMeet(second) && first.Bounds.Intersects(second.Bounds)
                        && entry.SameCell(Cell(Vector3.Max(first.Bounds.Min, second.Bounds.Min))))
                        pairs.Add(new ContactPair(first.Collider, first.Generation, second.Collider, second.Generation));
                }
            }
        }
    }

    private void TestLarge(ContactList pairs)
    {
        for (var l = 0; l < _largeCount; l++)
        {
            var index = _large[l];
            ref readonly var large = ref _proxies[index];
            for (var i = 0; i < _count; i++)
            {
                ref readonly var other = ref _proxies[i];
                // Two large boxes meet once, from the earlier in the array.
                if (i == index || (other.IsLarge && i < index) || !other.IsFinite)
                    continue;
                if (large.MayMeet(other) && large.Bounds.Intersects(other.Bounds))
                    pairs.Add(new ContactPair(large.Collider, large.Generation, other.Collider, other.Generation));
            }
        }
    }

    private (int X, int Y, int Z) Cell(Vector3 point) =>
        ((int)MathF.Floor(point.X * _inverseCell), (int)MathF.Floor(point.Y * _inverseCell), (int)MathF.Floor(point.Z * _inverseCell));

    private static void Append<T>(ref T[] items, ref int count, T item)
    {
        if (count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[count++] = item;
    }

    /// <summary>One collider in the broadphase, with what the last step read from it.</summary>
    internal struct Proxy
    {
        public BoxCollider Collider;
        public int Generation;
        public SceneObject Object;
        public Bounds Bounds;
        public int LayerBit;
        public int ContactMask;
        public bool IsTrigger;
        public bool IsFinite;
        public bool IsLarge;

        /// <summary>Still the collider's current membership of the world.</summary>
        public readonly bool IsLive => Collider.InWorld && Collider.Generation == Generation;

        /// <summary>At least one is a trigger, the layers make contacts and they are on different objects.</summary>
        public readonly bool MayMeet(in Proxy other) =>
            (IsTrigger || other.IsTrigger) && (ContactMask & other.LayerBit) != 0 && Object != other.Object;
    }

    /// <summary>A box's presence in one cell.</summary>
    private readonly struct CellEntry
    {
        public CellEntry(int x, int y, int z, int proxy)
        {
            X = x;
            Y = y;
            Z = z;
            Proxy = proxy;
            Hash = (x * 73856093) ^ (y * 19349663) ^ (z * 83492791);
        }

        public int X { get; }

        public int Y { get; }

        public int Z { get; }

        public int Proxy { get; }

        public int Hash { get; }

        public bool SameCell(in CellEntry other) => X == other.X && Y == other.Y && Z == other.Z;

        public bool SameCell((int X, int Y, int Z) cell) => X == cell.X && Y == cell.Y && Z == cell.Z;
    }
}
