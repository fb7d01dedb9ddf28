using Bascule.Engine.Scene;

namespace Bascule.Engine.Physics;

/// <summary>
/// The world's colliders: trigger contacts found at each fixed step, raycasts, and replayed contacts.
/// <see cref="Step"/> compares this step's touching pairs with the last step's, both sorted by the
/// colliders' creation order: ends are reported first, then begins, each to the <see cref="ITriggerHandler"/>
/// components of the earlier-created collider's object, then of the other's. A collider that is disabled,
/// deactivated or destroyed ends its contacts at the next step; one that rejoins starts new ones.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly UniformGrid _broadphase;
    private readonly ComponentRun<Component> _swept = new();
    private readonly ContactList _ended = new();
    private readonly ContactList _begun = new();
    private ContactList _contacts = new();
    private ContactList _found = new();
    private PhysicsLayers _layers = new();
    private bool _stepping;

    /// <param name="moves">The colliders' transforms moved since the last step.</param>
    internal PhysicsWorld(MovedTransforms moves) => _broadphase = new UniformGrid(moves);

    /// <summary>Reads every collider at each step instead of those that moved or changed (the reference the watched reading is tested against).</summary>
    internal bool ScanEveryCollider
    {
        get => _broadphase.ScanEveryCollider;
        set => _broadphase.ScanEveryCollider = value;
    }

    /// <summary>Layer names and the contact matrix.</summary>
    public PhysicsLayers Layers
    {
        get => _layers;
        set => _layers = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Finds the contacts of this fixed step and reports those that ended, then those that began.</summary>
    public void Step()
    {
        if (_stepping)
            throw new InvalidOperationException("The physics step cannot run again from inside a contact handler");
        _stepping = true;
        try
        {
            _ended.Clear();
            _begun.Clear();
            _found.Clear();
            _broadphase.FindPairs(_layers, _found);
            Compare(_contacts, _found);
            (_contacts, _found) = (_found, _contacts);
            for (var i = 0; i < _ended.Count; i++)
                Report(_ended[i], begin: false);
            for (var i = 0; i < _begun.Count; i++)
                Report(_begun[i], begin: true);
        }
        finally
        {
            _stepping = false;
        }
    }

    /// <summary>
    /// The nearest collider on <paramref name="layerMask"/> that the ray meets within
    /// <paramref name="maxDistance"/>, triggers included, or null. A ray that starts inside a box hits it at
    /// distance 0. Boxes are taken where they are now, not where the last step saw them.
    /// </summary>
    public RaycastHit? Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = PhysicsLayers.DefaultRaycastMask)
    {
        if (!(maxDistance >= 0f))
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A raycast reaches zero or more units");
        BoxCollider? nearest = null;
        var nearestDistance = maxDistance;
        foreach (ref readonly var proxy in _broadphase.Proxies)
        {
            var collider = proxy.Collider;
            if (!proxy.IsLive || (layerMask & (1 << collider.Object.Layer)) == 0)
                continue;
            if (collider.Bounds.IntersectRay(ray, out var distance) && distance <= nearestDistance
                && (nearest is null || distance < nearestDistance || collider.Order < nearest.Order))
            {
                nearest = collider;
                nearestDistance = distance;
            }
        }
        return nearest is null ? null : new RaycastHit(nearest, ray.GetPoint(nearestDistance), nearestDistance);
    }

    /// <summary>
    /// Tells the handlers on <paramref name="receiver"/>'s object that a contact with <paramref name="other"/>
    /// began, exactly as a step would, though nothing moved. The step's own record of contacts is unchanged.
    /// </summary>
    public void ReplayBegin(BoxCollider receiver, BoxCollider other) => Notify(receiver, other, begin: true);

    /// <summary>Tells the handlers on <paramref name="receiver"/>'s object that a contact with <paramref name="other"/> ended.</summary>
    public void ReplayEnd(BoxCollider receiver, BoxCollider other) => Notify(receiver, other, begin: false);

    /// <summary>Adds to <paramref name="results"/> the colliders touching <paramref name="collider"/> at the last step.</summary>
    public void GetContacts(BoxCollider collider, List<BoxCollider> results)
    {
        for (var i = 0; i < _contacts.Count; i++)
        {
            ref readonly var pair = ref _contacts[i];
            if (pair.First == collider)
                results.Add(pair.Second);
            else if (pair.Second == collider)
                results.Add(pair.First);
        }
    }

    /// <summary>
    /// Sweeps <paramref name="handler"/> (a component) each frame, right after the path followers move, in the
    /// order the components were created, until it answers that it holds no contacts or is switched off. Asking
    /// again while swept changes nothing.
    /// </summary>
    public void KeepSwept<T>(T handler) where T : Component, IStaleContactSweep => _swept.Add(handler);

    internal void SweepStaleContacts()
    {
        _swept.BeginWalk();
        try
        {
            var swept = _swept.Items;
            for (var i = 0; i < swept.Length; i++)
            {
                // One switched off forgot its contacts; one that has not started waits, as its update would.
                if (swept[i] is not { IsStarted: true } handler)
                    continue;
                if (!handler.IsActiveAndEnabled || !((IStaleContactSweep)handler).SweepStaleContacts())
                    _swept.Remove(handler);
            }
        }
        finally
        {
            _swept.EndWalk();
        }
    }

    internal void Add(BoxCollider collider) => _broadphase.Add(collider);

    internal void Remove(BoxCollider collider) => _broadphase.Remove(collider);

    /// <summary>A collider's box or kind was set.</summary>
    internal void Changed(BoxCollider collider) => _broadphase.Changed(collider);

    // Both lists are sorted by key; walks them together like a merge.
    private void Compare(ContactList before, ContactList now)
    {
        int i = 0, j = 0;
        while (i < before.Count || j < now.Count)
        {
            if (j == now.Count || (i < before.Count && before[i].Key < now[j].Key))
                _ended.Add(before[i++]);
            else if (i == before.Count || now[j].Key < before[i].Key)
                _begun.Add(now[j++]);
            else
            {
                if (!before[i].SameContact(now[j]))
                {
                    _ended.Add(before[i]);
                    _begun.Add(now[j]);
                }
                i++;
                j++;
            }
        }
    }

    private static void Report(in ContactPair pair, bool begin)
    {
        Notify(pair.First, pair.Second, begin);
        Notify(pair.Second, pair.First, begin);
    }

    private static void Notify(BoxCollider receiver, BoxCollider other, bool begin)
    {
        // Handlers may add components while they run, so walk by index.
        var components = receiver.Object.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not ITriggerHandler handler || !components[i].IsActiveAndEnabled)
                continue;
            if (begin)
                handler.OnTriggerBegin(other);
            else
                handler.OnTriggerEnd(other);
        }
    }
}
