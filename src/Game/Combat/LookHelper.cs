using Bascule.Engine.Physics;
using Bascule.Engine.Scene;

namespace Game;

/// <summary>
/// A trigger sensor: it keeps the colliders touching its own box collider, tells its listeners when a
/// reported contact begins or ends, and every frame drops contacts that ended without notice (a collider
/// switched off, deactivated or moved away). An ignorable sensor is not reported to the sensors it touches;
/// switching the flag replays the contact to each of them, so they see it appear or vanish at once. The
/// physics world sweeps it while it holds contacts.
/// </summary>
public sealed partial class LookHelper : Component, ITriggerHandler, IStaleContactSweep
{
    /// <summary>When true, other sensors keep this one out of their reported contacts.</summary>
    public bool ignorable;

    /// <summary>Fired with the collider whose reported contact began.</summary>
    public ColliderEvent? onCollisionEnter;

    /// <summary>Fired with the collider whose reported contact ended.</summary>
    public ColliderEvent? onCollisionExit;

    // Room for a few contacts from the start, so that a sensor's first contacts do not allocate mid-game.
    private const int ContactRoom = 8;

    // Every collider touching this sensor, ignorable sensors included.
    private readonly List<BoxCollider> _all_collisions = new(ContactRoom);

    // The reported contacts as the clean-up found them at the start of its pass.
    private readonly List<BoxCollider> _snapshot = new(ContactRoom);

    private BoxCollider? _collider;

    public ColliderEvent OnEnter => onCollisionEnter ??= new ColliderEvent();

    public ColliderEvent OnExit => onCollisionExit ??= new ColliderEvent();

    /// <summary>The sensor's own collider, found on its object when it first wakes.</summary>
    public BoxCollider Collider => _collider ?? throw new InvalidOperationException("The sensor on " + Object + " has not woken yet");

    /// <summary>
    /// Reported contacts: the colliders touching this sensor except sensors that were ignorable when their
    /// contact began or was replayed. A collider may be listed more than once.
    /// </summary>
    public List<BoxCollider> Collisions { get; set; } = new(ContactRoom);

    /// <summary>
    /// Stores the flag, then replays this sensor's contact to every collider it touches, in order: an end
    /// when it becomes ignorable, a begin when it stops being so. Every write replays, even an unchanged one.
    /// </summary>
    public bool Ignorable
    {
        get => ignorable;
        set
        {
            ignorable = value;
            if (_all_collisions.Count == 0)
                return;
            var physics = World.Physics;
            var own = Collider;
            // Replays reach other objects' handlers; walking by index keeps going if one changes this list.
            for (var i = 0; i < _all_collisions.Count; i++)
            {
                if (value)
                    physics.ReplayEnd(_all_collisions[i], own);
                else
                    physics.ReplayBegin(_all_collisions[i], own);
            }
        }
    }

    /// <summary>Makes room for <paramref name="contacts"/> contacts at once, so that a sensor that sees many does not grow its lists in play.</summary>
    public void Reserve(int contacts)
    {
        _all_collisions.EnsureCapacity(contacts);
        _snapshot.EnsureCapacity(contacts);
        Collisions.EnsureCapacity(contacts);
    }

    public void OnTriggerBegin(BoxCollider other)
    {
        if (_all_collisions.Count == 0)
            World.Physics.KeepSwept(this);
        _all_collisions.Add(other);
        if (other.Object.GetComponent<LookHelper>() is { ignorable: true })
            return;
        Collisions.Add(other);
        onCollisionEnter?.Invoke(other);
    }

    public void OnTriggerEnd(BoxCollider other)
    {
        _all_collisions.Remove(other);
        if (Collisions.Remove(other))
            onCollisionExit?.Invoke(other);
    }

    protected override void Awake() =>
        _collider = Object.GetComponent<BoxCollider>()
            ?? throw new InvalidOperationException("The sensor on " + Object + " needs a BoxCollider on its object");

    protected override void OnEnable()
    {
        _all_collisions.Clear();
        Collisions.Clear();
    }

    protected override void OnDisable()
    {
        _all_collisions.Clear();
        for (var i = 0; i < Collisions.Count; i++)
            onCollisionExit?.Invoke(Collisions[i]);
        Collisions.Clear();
    }

    public bool SweepStaleContacts()
    {
        if (Collisions.Count == 0 && _all_collisions.Count == 0)
            return false;
        var own = Collider.Bounds;
        if (_any_stale(Collisions, own))
            _drop_stale_reported(own);
        for (var i = _all_collisions.Count - 1; i >= 0; i--)
        {
            if (_is_stale(_all_collisions[i], own))
                _all_collisions.RemoveAt(i);
        }
        return Collisions.Count > 0 || _all_collisions.Count > 0;
    }

    // Listeners may change the reported contacts, so the pass walks a copy taken at its start.
    private void _drop_stale_reported(in Bounds own)
    {
        _snapshot.Clear();
        _snapshot.AddRange(Collisions);
        for (var i = 0; i < _snapshot.Count; i++)
        {
            var collider = _snapshot[i];
            if (!_is_stale(collider, own))
                continue;
            _all_collisions.Remove(collider);
            // A listener may already have taken it out (by disabling this sensor, say); it is reported once.
            if (Collisions.Remove(collider))
                onCollisionExit?.Invoke(collider);
        }
        _snapshot.Clear();
    }

    private static bool _any_stale(List<BoxCollider> colliders, in Bounds own)
    {
        for (var i = 0; i < colliders.Count; i++)
        {
            if (_is_stale(colliders[i], own))
                return true;
        }
        return false;
    }

    private static bool _is_stale(BoxCollider collider, in Bounds own) =>
        !collider.Enabled || !collider.Object.ActiveInHierarchy || !collider.Bounds.Intersects(own);
}
