using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Physics;

/// <summary>
/// The broadphase: the colliders' world boxes kept sorted by their minimum along one axis, and swept in that
/// order, so a box is only tested against the boxes whose span on that axis reaches it. The axis is the
/// one along which the boxes spread most. Boxes move a little each step, so an insertion sort keeps the
/// order in about linear time; a change of axis sorts afresh.
/// </summary>
internal sealed class SweepAndPrune
{
    // Switch axis only when another spreads this much more, so boxes near a tie do not resort every step.
    private const double AxisSwitchRatio = 2.0;

    private Proxy[] _proxies = new Proxy[64];
    private int _count;
    private bool _hasLeavers;
    private int _axis;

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
        var axis = Refresh(layers);
        if (axis != _axis)
        {
            _axis = axis;
            SetKeys();
            _proxies.AsSpan(0, _count).Sort(Proxy.ByMinKey);
        }
        else
        {
            SetKeys();
            InsertionSort();
        }
        Sweep(pairs);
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

    // Takes each collider's box, layer and kind as they are now; returns the axis along which the boxes spread most.
    private int Refresh(PhysicsLayers layers)
    {
        Vector3 sum = default, sumOfSquares = default;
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
            var centre = bounds.Center;
            sum += centre;
            sumOfSquares += centre * centre;
        }
        var mean = sum / _count;
        var spread = sumOfSquares / _count - mean * mean;
        var current = Along(spread, _axis);
        var best = _axis;
        for (var axis = 0; axis < 3; axis++)
        {
            if (Along(spread, axis) > current * AxisSwitchRatio && Along(spread, axis) > Along(spread, best))
                best = axis;
        }
        return best;
    }

    private void SetKeys()
    {
        for (var i = 0; i < _count; i++)
        {
            ref var proxy = ref _proxies[i];
            proxy.MinKey = Along(proxy.Bounds.Min, _axis);
            proxy.MaxKey = Along(proxy.Bounds.Max, _axis);
        }
    }

    private void InsertionSort()
    {
        for (var i = 1; i < _count; i++)
        {
            if (_proxies[i - 1].MinKey <= _proxies[i].MinKey)
                continue;
            var moving = _proxies[i];
            var j = i - 1;
            while (j >= 0 && _proxies[j].MinKey > moving.MinKey)
            {
                _proxies[j + 1] = _proxies[j];
                j--;
            }
            _proxies[j + 1] = moving;
        }
    }

    private void Sweep(ContactList pairs)
    {
        for (var i = 0; i < _count; i++)
        {
            ref readonly var a = ref _proxies[i];
            for (var j = i + 1; j < _count; j++)
            {
                ref readonly var b = ref _proxies[j];
                if (b.MinKey > a.MaxKey)
                    break;
                if ((a.IsTrigger || b.IsTrigger) && (a.ContactMask & b.LayerBit) != 0 && a.Object != b.Object && a.Bounds.Intersects(b.Bounds))
                    pairs.Add(new ContactPair(a.Collider, a.Generation, b.Collider, b.Generation));
            }
        }
    }

    private static float Along(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>One collider in the broadphase, with what the last step read from it.</summary>
    internal struct Proxy
    {
        public BoxCollider Collider;
        public int Generation;
        public SceneObject Object;
        public Bounds Bounds;
        public float MinKey;
        public float MaxKey;
        public int LayerBit;
        public int ContactMask;
        public bool IsTrigger;

        /// <summary>Still the collider's current membership of the world.</summary>
        public readonly bool IsLive => Collider.InWorld && Collider.Generation == Generation;

        public static readonly Comparison<Proxy> ByMinKey = static (x, y) => x.MinKey.CompareTo(y.MinKey);
    }
}
