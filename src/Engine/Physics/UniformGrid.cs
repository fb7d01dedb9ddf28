using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Physics;

/// <summary>
/// The broadphase: each step, every collider's world box is binned into the cells of a uniform grid that
/// it covers, and a box is only tested against the boxes sharing one of its cells, so the cost grows with
/// the number of colliders, not with the number of pairs. The grid is two-dimensional, over the two axes
/// along which the boxes spread most (a board is flat: the cells are columns standing on it). The cell is
/// twice the average box, so a box covers a few cells; the rare box that would cover more than
/// <see cref="LargeCells"/> (a lake, say) is tested against every box instead. Each cell in use has a bucket
/// of its own when the boxes cover their area densely, else cells are hashed into buckets; each bucket
/// chains its entries. The colliders are kept in creation order, so the pairs come out sorted by
/// <see cref="ContactPair.Key"/> without a sort. A collider's world box, layer and kind are kept in its proxy
/// and read again only when its transform (or an ancestor's) moved or it was changed since the last step:
/// the colliders' transforms are watched (<see cref="MovedTransforms"/>).
/// </summary>
internal sealed class UniformGrid : IMovedObjectVisitor
{
    private const int LargeCells = 64;

    private readonly MovedTransforms _moves;
    private readonly List<BoxCollider> _changed = new();
    private Proxy[] _proxies = new Proxy[64];
    private int _count;
    private bool _hasLeavers;
    private bool _reindex;
    private CellEntry[] _entries = new CellEntry[256];
    private int _entryCount;
    private int[] _nextInBucket = new int[256];
    private int[] _bucketHeads = new int[2 * 256 + 64];
    private int _buckets;
    private bool _isDense;
    private int _firstU;
    private int _firstV;
    private int _spanV;
    private int[] _large = new int[8];
    private int _largeCount;
    private int[] _partners = new int[16];
    private int _partnerCount;
    private float _inverseCell;
    private int _axisU;
    private int _axisV = 2;

    public UniformGrid(MovedTransforms moves) => _moves = moves;

    /// <summary>Reads every collider again at each step instead of those that moved: the reference the watched reading must agree with.</summary>
    public bool ScanEveryCollider { get; set; }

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
        _proxies[at] = new Proxy { Collider = collider, Order = collider.Order, Generation = collider.Generation, Stale = true };
        collider.ProxyIndex = at;
        _reindex |= at < _count;
        _count++;
        collider.Transform.Watch(MovedTransforms.Colliders, 1);
    }

    public void Remove(BoxCollider collider)
    {
        collider.InWorld = false;
        _hasLeavers = true;
        collider.Transform.Watch(MovedTransforms.Colliders, -1);
    }

    /// <summary>The collider's box or kind was set: it is read again at the next step.</summary>
    public void Changed(BoxCollider collider)
    {
        if (collider.InWorld)
            _changed.Add(collider);
    }

    /// <summary>Adds every pair of touching boxes that may make a contact to <paramref name="pairs"/>, sorted by key.</summary>
    public void FindPairs(PhysicsLayers layers, ContactList pairs)
    {
        if (_hasLeavers)
            DropLeavers();
        if (_reindex)
            Reindex();
        MarkStale();
        if (_count == 0)
            return;
        Refresh(layers);
        Bin();
        Chain();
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
        _reindex |= kept < _count;
        _count = kept;
        _hasLeavers = false;
    }

    private void Reindex()
    {
        for (var i = 0; i < _count; i++)
            _proxies[i].Collider.ProxyIndex = i;
        _reindex = false;
    }

    // Marks for reading the proxies of the colliders on objects at or below the transforms moved since the last
    // step, and of those changed.
    private void MarkStale()
    {
        _moves.TakeObjects(this);
        foreach (var collider in _changed)
        {
            if (collider.InWorld)
                MarkStale(collider);
        }
        _changed.Clear();
    }

    void IMovedObjectVisitor.Visit(SceneObject moved)
    {
        var components = moved.ComponentList;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is BoxCollider { InWorld: true } collider)
                MarkStale(collider);
        }
    }

    private void MarkStale(BoxCollider collider)
    {
        ref var proxy = ref _proxies[collider.ProxyIndex];
        if (proxy.Collider == collider)
            proxy.Stale = true;
    }

    // Takes the box, layer and kind of each collider that moved or changed as they are now, sizes the cells to
    // the boxes and lays the grid over the two axes along which the boxes spread most.
    private void Refresh(PhysicsLayers layers)
    {
        var sizes = 0f;
        Vector3 sum = default, sumOfSquares = default;
        for (var i = 0; i < _count; i++)
        {
            ref var proxy = ref _proxies[i];
            if (proxy.Stale || ScanEveryCollider)
                Read(ref proxy);
            // The contact matrix may be changed or replaced at any time; a look-up is cheap.
            proxy.ContactMask = layers.ContactMask(proxy.Layer);
            if (!proxy.IsFinite)
                continue;
            var bounds = proxy.Bounds;
            var size = bounds.Size;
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

    // Finds each box's cells, then lays one bucket per cell over the cells in use when they are few enough for
    // that (a board: no two cells share a bucket), else hashes the cells into buckets; then lists each box's
    // presence in each of its cells.
    private void Bin()
    {
        _entryCount = 0;
        _largeCount = 0;
        int minU = int.MaxValue, minV = int.MaxValue, maxU = int.MinValue, maxV = int.MinValue;
        var cells = 0L;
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
            var covered = ((long)max.U - min.U + 1) * ((long)max.V - min.V + 1);
            if (covered > LargeCells)
            {
                proxy.IsLarge = true;
                Append(ref _large, ref _largeCount, i);
                continue;
            }
            cells += covered;
            minU = Math.Min(minU, min.U);
            minV = Math.Min(minV, min.V);
            maxU = Math.Max(maxU, max.U);
            maxV = Math.Max(maxV, max.V);
        }
        var area = ((long)maxU - minU + 1) * ((long)maxV - minV + 1);
        _isDense = cells > 0 && area <= 2 * cells + 64;
        if (_isDense)
        {
            _buckets = (int)area;
            (_firstU, _firstV, _spanV) = (minU, minV, maxV - minV + 1);
        }
        else
        {
            _buckets = 64;
            while (_buckets < cells)
                _buckets *= 2;
        }
        for (var i = 0; i < _count; i++)
        {
            ref var proxy = ref _proxies[i];
            proxy.FirstEntry = _entryCount;
            if (!proxy.IsFinite || proxy.IsLarge)
                continue;
            for (var u = proxy.MinCell.U; u <= proxy.MaxCell.U; u++)
            {
                for (var v = proxy.MinCell.V; v <= proxy.MaxCell.V; v++)
                    Append(ref _entries, ref _entryCount, new CellEntry(u, v, i, proxy.MinCell, BucketOf(u, v)));
            }
        }
    }

    private static void Read(ref Proxy proxy)
    {
        var collider = proxy.Collider;
        var bounds = collider.Bounds;
        proxy.Bounds = bounds;
        proxy.Owner = collider.Object;
        proxy.Layer = collider.Object.Layer;
        proxy.LayerBit = 1 << proxy.Layer;
        proxy.IsTrigger = collider.IsTrigger;
        var size = bounds.Size;
        proxy.IsFinite = float.IsFinite(size.X) && float.IsFinite(size.Y) && float.IsFinite(size.Z);
        proxy.Stale = false;
    }

    private int BucketOf(int u, int v) =>
        _isDense ? (u - _firstU) * _spanV + (v - _firstV) : ((u * 73856093) ^ (v * 19349663)) & (_buckets - 1);

    // Chains each bucket's entries in creation order of their boxes: linked from the last entry back, each
    // entry is put in front of those after it.
    private void Chain()
    {
        // Either layout takes at most two buckets per entry and a few: sized so, the arrays grow only with the
        // entries, not with the area the boxes happen to cover as they move.
        if (_nextInBucket.Length < _entries.Length)
        {
            _nextInBucket = new int[_entries.Length];
            _bucketHeads = new int[2 * _entries.Length + 64];
        }
        Array.Fill(_bucketHeads, -1, 0, _buckets);
        for (var e = _entryCount - 1; e >= 0; e--)
        {
            ref var head = ref _bucketHeads[_entries[e].Bucket];
            _nextInBucket[e] = head;
            head = e;
        }
    }

    // The later colliders that share a cell with collider i, or are large, and touch it. In each of i's cells
    // they are the entries after i's own in its bucket's chain (entries of other cells in the bucket are skipped).
    private void AddPartnersFromCells(int i)
    {
        ref readonly var first = ref _proxies[i];
        var entriesEnd = i + 1 < _count ? _proxies[i + 1].FirstEntry : _entryCount;
        for (var e = first.FirstEntry; e < entriesEnd; e++)
        {
            ref readonly var own = ref _entries[e];
            for (var s = _nextInBucket[e]; s >= 0; s = _nextInBucket[s])
            {
                ref readonly var entry = ref _entries[s];
                // Boxes that share several cells meet once: in the cell where their overlap begins, the larger
                // of their first cells on each axis.
                if (entry.U != own.U || entry.V != own.V
                    || own.U != Math.Max(own.MinU, entry.MinU) || own.V != Math.Max(own.MinV, entry.MinV))
                    continue;
                ref readonly var second = ref _proxies[entry.Proxy];
                if (first.MayMeet(second) && first.Touches(second))
                    Append(ref _partners, ref _partnerCount, entry.Proxy);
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
        public SceneObject Owner;
        public int Order;
        public int Generation;
        public Bounds Bounds;
        public int Layer;
        public int LayerBit;
        public int ContactMask;
        public bool IsTrigger;
        public bool IsFinite;
        public bool IsLarge;

        /// <summary>To be read from the collider at the next step: new, moved or changed.</summary>
        public bool Stale;
        public (int U, int V) MinCell;
        public (int U, int V) MaxCell;

        /// <summary>The first of the box's cell entries; they run to the next proxy's first.</summary>
        public int FirstEntry;

        /// <summary>Still the collider's current membership of the world.</summary>
        public readonly bool IsLive => Collider.InWorld && Collider.Generation == Generation;

        /// <summary>At least one is a trigger and the layers make contacts.</summary>
        public readonly bool MayMeet(in Proxy other) => (IsTrigger || other.IsTrigger) && (ContactMask & other.LayerBit) != 0;

        /// <summary>The boxes touch, and belong to different objects (an object does not touch itself).</summary>
        public readonly bool Touches(in Proxy other) => Bounds.Intersects(other.Bounds) && Owner != other.Owner;
    }

    /// <summary>A box's presence in one cell, with the first cell of the box and the cell's bucket.</summary>
    private readonly struct CellEntry(int u, int v, int proxy, (int U, int V) minCell, int bucket)
    {
        public readonly int U = u;
        public readonly int V = v;
        public readonly int Proxy = proxy;
        public readonly int MinU = minCell.U;
        public readonly int MinV = minCell.V;
        public readonly int Bucket = bucket;
    }
}
