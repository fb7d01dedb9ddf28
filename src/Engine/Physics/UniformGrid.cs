using System.Numerics;

namespace Bascule.Engine.Physics;

/// <summary>
/// The broadphase: each step, every collider's world box is binned into the cells of a uniform grid that
/// it covers, and a box is only tested against the boxes sharing one of its cells, so the cost grows with
/// the number of colliders, not with the number of pairs. The grid is two-dimensional, over the two axes
/// along which the boxes spread most (a board is flat: the cells are columns standing on it). The cell is
/// twice the average box, so a box covers a few cells; the rare box that would cover more than
/// <see cref="LargeCells"/> (a lake, say) is tested against every box instead. Cells are found by hashing
/// their coordinates, the entries sorted by hash with a counting sort. The colliders are kept in creation
/// order, so the pairs come out sorted by <see cref="ContactPair.Key"/> without a sort.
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
    private int[] _partners = new int[16];
    private int _partnerCount;
    private float _inverseCell;
    private int _axisU;
    private int _axisV = 2;

    /// <summary>The colliders in the broadphase, earliest created first; an entry whose collider has left or rejoined since is stale.</summary>
    public ReadOnlySpan<Proxy> Proxies => _proxies.AsSpan(0, _count);

    public void Add(BoxCollider collider)
    {
        collider.Generation++;
        collider.InWorld = true;
        if (_count == _proxies.Length)
            Array.Resize(ref _proxies, _proxies.Length * 2);
        // New colliders are the latest created; one that rejoins goes back to its place.
        var at = _count;
        while (at > 0 && _proxies[at - 1].Collider.Order > collider.Order)
            at--;
        Array.Copy(_proxies, at, _proxies, at + 1, _count - at);
        _proxies[at] = new Proxy { Collider = collider, Order = collider.Order, Generation = collider.Generation };
        _count++;
    }

    public void Remove(BoxCollider collider)
    {
        collider.InWorld = false;
        _hasLeavers = true;
    }

    /// <summary>Adds every pair of touching boxes that may make a contact to <paramref name="pairs"/>, sorted by key.</summary>
    public void FindPairs(PhysicsLayers layers, ContactList pairs)
    {
        if (_hasLeavers)
            DropLeavers();
        if (_count == 0)
            return;
        Refresh(layers);
        Bin();
        SortByBucket();
        for (var i = 0; i < _count; i++)
        {
            if (!_proxies[i].IsFinite)
                continue;
            _partnerCount = 0;
            if (_proxies[i].IsLarge)
                AddPartnersFromAll(i);
            else
                AddPartnersFromCells(i);
            AddPairs(i, pairs);
        }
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

    // Takes each collider's box, layer and kind as they are now, sizes the cells to the boxes and lays the
    // grid over the two axes along which the boxes spread most.
    private void Refresh(PhysicsLayers layers)
    {
        var sizes = 0f;
        Vector3 sum = default, sumOfSquares = default;
        for (var i = 0; i < _count; i++)
        {
            ref var proxy = ref _proxies[i];
            var collider = proxy.Collider;
            var bounds = collider.Bounds;
            var layer = collider.Object.Layer;
            proxy.Bounds = bounds;
            proxy.LayerBit = 1 << layer;
            proxy.ContactMask = layers.ContactMask(layer);
            proxy.IsTrigger = collider.IsTrigger;
            var size = bounds.Size;
            proxy.IsFinite = float.IsFinite(size.X) && float.IsFinite(size.Y) && float.IsFinite(size.Z);
            if (!proxy.IsFinite)
                continue;
            sizes += MathF.Max(size.X, MathF.Max(size.Y, size.Z));
            var centre = bounds.Center;
            sum += centre;
            sumOfSquares += centre * centre;
        }
        var cell = 2f * sizes / _count;
        _inverseCell = cell > 1e-3f && float.IsFinite(cell) ? 1f / cell : 1000f;
        var mean = sum / _count;
        var spread = sumOfSquares / _count - mean * mean;
        // Drop the axis of least spread; on a tie, the vertical one.
        var dropped = spread.Y <= spread.X && spread.Y <= spread.Z ? 1 : spread.X <= spread.Z ? 0 : 2;
        (_axisU, _axisV) = dropped switch { 0 => (1, 2), 1 => (0, 2), _ => (0, 1) };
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
            proxy.MinCell = min;
            proxy.MaxCell = max;
            if (((long)max.U - min.U + 1) * ((long)max.V - min.V + 1) > LargeCells)
            {
                proxy.IsLarge = true;
                Append(ref _large, ref _largeCount, i);
                continue;
            }
            for (var u = min.U; u <= max.U; u++)
            {
                for (var v = min.V; v <= max.V; v++)
                    Append(ref _entries, ref _entryCount, new CellEntry(u, v, i, min));
            }
        }
    }

    // A counting sort of the entries by the hash of their cell, so the entries of one cell lie together.
    private void SortByBucket()
    {
        var buckets = 64;
        while (buckets < _entryCount)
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
        // Each start was moved on to the next bucket's start: shift them back.
        for (var b = buckets; b > 0; b--)
            _bucketStarts[b] = _bucketStarts[b - 1];
        _bucketStarts[0] = 0;
    }

    // The later colliders that share a cell with collider i, or are large, and touch it.
    private void AddPartnersFromCells(int i)
    {
        ref readonly var first = ref _proxies[i];
        for (var u = first.MinCell.U; u <= first.MaxCell.U; u++)
        {
            for (var v = first.MinCell.V; v <= first.MaxCell.V; v++)
            {
                var bucket = CellEntry.HashOf(u, v) & _bucketMask;
                var end = _bucketStarts[bucket + 1];
                for (var s = _bucketStarts[bucket]; s < end; s++)
                {
                    ref readonly var entry = ref _byBucket[s];
                    // Boxes that share several cells meet once: in the cell where their overlap begins,
                    // the larger of their first cells on each axis.
                    if (entry.Proxy <= i || entry.U != u || entry.V != v
                        || u != Math.Max(first.MinCell.U, entry.MinCell.U) || v != Math.Max(first.MinCell.V, entry.MinCell.V))
                        continue;
                    ref readonly var second = ref _proxies[entry.Proxy];
                    if (first.MayMeet(second) && first.Touches(second))
                        Append(ref _partners, ref _partnerCount, entry.Proxy);
                }
            }
        }
        for (var l = 0; l < _largeCount; l++)
        {
            var j = _large[l];
            if (j > i && first.MayMeet(_proxies[j]) && first.Touches(_proxies[j]))
                Append(ref _partners, ref _partnerCount, j);
        }
    }

    private void AddPartnersFromAll(int i)
    {
        ref readonly var large = ref _proxies[i];
        for (var j = i + 1; j < _count; j++)
        {
            ref readonly var other = ref _proxies[j];
            if (other.IsFinite && large.MayMeet(other) && large.Touches(other))
                Append(ref _partners, ref _partnerCount, j);
        }
    }

    // Collider i's partners, in creation order (they are few: an insertion sort).
    private void AddPairs(int i, ContactList pairs)
    {
        for (var k = 1; k < _partnerCount; k++)
        {
            var moving = _partners[k];
            var at = k;
            for (; at > 0 && _partners[at - 1] > moving; at--)
                _partners[at] = _partners[at - 1];
            _partners[at] = moving;
        }
        ref readonly var first = ref _proxies[i];
        for (var k = 0; k < _partnerCount; k++)
        {
            ref readonly var second = ref _proxies[_partners[k]];
            pairs.Add(new ContactPair(first.Collider, first.Order, first.Generation, second.Collider, second.Order, second.Generation));
        }
    }

    private (int U, int V) Cell(Vector3 point) =>
        ((int)MathF.Floor(Along(point, _axisU) * _inverseCell), (int)MathF.Floor(Along(point, _axisV) * _inverseCell));

    private static float Along(Vector3 point, int axis) => axis switch { 0 => point.X, 1 => point.Y, _ => point.Z };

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
        public int Order;
        public int Generation;
        public Bounds Bounds;
        public int LayerBit;
        public int ContactMask;
        public bool IsTrigger;
        public bool IsFinite;
        public bool IsLarge;
        public (int U, int V) MinCell;
        public (int U, int V) MaxCell;

        /// <summary>Still the collider's current membership of the world.</summary>
        public readonly bool IsLive => Collider.InWorld && Collider.Generation == Generation;

        /// <summary>At least one is a trigger and the layers make contacts.</summary>
        public readonly bool MayMeet(in Proxy other) => (IsTrigger || other.IsTrigger) && (ContactMask & other.LayerBit) != 0;

        /// <summary>The boxes touch, and belong to different objects (an object does not touch itself).</summary>
        public readonly bool Touches(in Proxy other) => Bounds.Intersects(other.Bounds) && Collider.Object != other.Collider.Object;
    }

    /// <summary>A box's presence in one cell, with the first cell of the box.</summary>
    private readonly struct CellEntry
    {
        public CellEntry(int u, int v, int proxy, (int U, int V) minCell)
        {
            U = u;
            V = v;
            Proxy = proxy;
            MinCell = minCell;
            Hash = HashOf(u, v);
        }

        public int U { get; }

        public int V { get; }

        public int Proxy { get; }

        public (int U, int V) MinCell { get; }

        public int Hash { get; }

        public static int HashOf(int u, int v) => (u * 73856093) ^ (v * 19349663);
    }
}
