using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.Timing;

namespace Bascule.Engine.Tweens;

/// <summary>
/// Creates and runs the world's tweens and sequences. A tween starts when it is created: it counts from the
/// clock time of that moment and applies its value on every frame from then on (on the first frame, its
/// start value), in scaled game time unless it asks for unscaled time. The state behind tweens is pooled;
/// stepping a steady set of tweens allocates nothing. A tween of a transform or a component ends when that
/// object is destroyed; <see cref="TweenExtensions.SetOwner{T}"/> ties a tween to any owner's lifetime.
/// </summary>
public sealed class TweenManager
{
    private readonly Clock _clock;
    private readonly List<TweenNode> _nodes = new();
    private readonly List<TweenNode> _ended = new();
    private readonly NodePool<ValueNode<float, FloatMath>> _floats;
    private readonly NodePool<ValueNode<Vector2, Vector2Math>> _vector2s;
    private readonly NodePool<ValueNode<Vector3, Vector3Math>> _vector3s;
    private readonly NodePool<ValueNode<Vector4, Vector4Math>> _vector4s;
    private readonly NodePool<ValueNode<Quaternion, QuaternionMath>> _quaternions;
    private readonly NodePool<SequenceNode> _sequences;
    private readonly NodePool<CallbackNode> _callbacks;

    public TweenManager(Clock clock)
    {
        _clock = clock;
        _floats = new(pool => new(this, pool));
        _vector2s = new(pool => new(this, pool));
        _vector3s = new(pool => new(this, pool));
        _vector4s = new(pool => new(this, pool));
        _quaternions = new(pool => new(this, pool));
        _sequences = new(pool => new(this, pool));
        _callbacks = new(pool => new(this, pool));
    }

    /// <summary>The ease given to tweens created from now on.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens and sequences at the top level that have not ended.</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _nodes.Count; i++)
            {
                if (!_nodes[i].Ended && _nodes[i].Parent is null)
                    count++;
            }
            return count;
        }
    }

    public Tweener To(Func<float> getter, Action<float> setter, float to, float duration) => Accessor(_floats, getter, setter, to, duration);

    public Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) => Accessor(_vector2s, getter, setter, to, duration);

    public Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) => Accessor(_vector3s, getter, setter, to, duration);

    public Tweener To(Func<Vector4> getter, Action<Vector4> setter, Vector4 to, float duration) => Accessor(_vector4s, getter, setter, to, duration);

    /// <summary>Tweens a rotation along the shorter arc.</summary>
    public Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion to, float duration) => Accessor(_quaternions, getter, setter, to, duration);

    /// <summary>Moves the transform's world position. The transform is the tween's id.</summary>
    public Tweener Move(Transform target, Vector3 to, float duration) =>
        Value(_vector3s, Checked(target), static t => ((Transform)t).Position, target, static (t, v) => ((Transform)t).Position = v, to, duration, target);

    public Tweener MoveLocal(Transform target, Vector3 to, float duration) =>
        Value(_vector3s, Checked(target), static t => ((Transform)t).LocalPosition, target, static (t, v) => ((Transform)t).LocalPosition = v, to, duration, target);

    /// <summary>Turns the transform's world rotation along the shorter arc.</summary>
    public Tweener Rotate(Transform target, Quaternion to, float duration) =>
        Value(_quaternions, Checked(target), static t => ((Transform)t).Rotation, target, static (t, v) => ((Transform)t).Rotation = v, to, duration, target);

    public Tweener Scale(Transform target, Vector3 to, float duration) =>
        Value(_vector3s, Checked(target), static t => ((Transform)t).LocalScale, target, static (t, v) => ((Transform)t).LocalScale = v, to, duration, target);

    /// <summary>Scales the transform uniformly to <paramref name="to"/> on all axes.</summary>
    public Tweener Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);

    /// <summary>Tweens a field of view, such as a camera's. The target is the tween's id.</summary>
    public Tweener FieldOfView(IFieldOfViewTarget target, float to, float duration) =>
        Value(_floats, Checked(target), static t => ((IFieldOfViewTarget)t).FieldOfView, target, static (t, v) => ((IFieldOfViewTarget)t).FieldOfView = v, to, duration, target);

    /// <summary>Fades an opacity. The target is the tween's id.</summary>
    public Tweener Fade(IAlphaTarget target, float to, float duration) =>
        Value(_floats, Checked(target), static t => ((IAlphaTarget)t).Alpha, target, static (t, v) => ((IAlphaTarget)t).Alpha = v, to, duration, target);

    /// <summary>An empty sequence; fill it before the frame's tweens are stepped.</summary>
    public Sequence CreateSequence()
    {
        var node = _sequences.Rent();
        var handle = new Sequence(node);
        Register(node, handle);
        return handle;
    }

    /// <summary>Kills every running tween and sequence whose id equals <paramref name="id"/>; returns how many.</summary>
    public int Kill(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return KillWhere(id, complete);
    }

    /// <summary>Kills every running tween and sequence; returns how many.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, complete);

    /// <summary>Frame phase 6: brings every tween to the current time, then recycles the ones that ended.</summary>
    internal void Step()
    {
        // Tweens created by callbacks during this pass are first stepped on the next frame.
        var count = _nodes.Count;
        for (var i = 0; i < count; i++)
        {
            var node = _nodes[i];
            if (node.Ended || node.Parent is not null)
                continue;
            if (node.Subject is { IsDestroyed: true })
                node.End();
            else
                node.Render(Now(node.Unscaled) - node.Start);
        }
        Compact();
    }

    internal double Now(bool unscaled) => unscaled ? _clock.UnscaledTime : _clock.Time;

    internal CallbackNode RentCallback(Action callback)
    {
        var node = _callbacks.Rent();
        node.Completed = callback;
        return node;
    }

    private Tweener Accessor<T, TMath>(NodePool<ValueNode<T, TMath>> pool, Func<T> getter, Action<T> setter, T to, float duration)
        where T : struct
        where TMath : ITweenMath<T>
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Value(pool, getter, static g => ((Func<T>)g)(), setter, static (s, v) => ((Action<T>)s)(v), to, duration, id: null);
    }

    private Tweener Value<T, TMath>(NodePool<ValueNode<T, TMath>> pool, object getTarget, Func<object, T> get, object setTarget, Action<object, T> set, T to, float duration, object? id)
        where T : struct
        where TMath : ITweenMath<T>
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration must be a finite number of seconds (or units per second) of zero or more");
        var node = pool.Rent();
        node.GetTarget = getTarget;
        node.Get = get;
        node.SetTarget = setTarget;
        node.Set = set;
        node.To = to;
        node.Duration = duration;
        node.Ease = DefaultEase;
        node.Id = id;
        node.Subject = setTarget switch
        {
            Transform transform => transform.Object,
            Component component => component.Object,
            _ => null,
        };
        var handle = new Tweener(node);
        Register(node, handle);
        return handle;
    }

    private void Register(TweenNode node, Tween handle)
    {
        node.Handle = handle;
        node.Start = _clock.Time;
        _nodes.Add(node);
    }

    private int KillWhere(object? id, bool complete)
    {
        // Completion callbacks may create tweens; those are not part of this kill.
        var killed = 0;
        var count = _nodes.Count;
        for (var i = 0; i < count; i++)
        {
            var node = _nodes[i];
            if (node.Ended || node.Parent is not null || (id is not null && !Equals(node.Id, id)))
                continue;
            node.Kill(complete);
            killed++;
        }
        return killed;
    }

    private void Compact()
    {
        // Everything that leaves the list goes first, then the ended are recycled, so no released node is
        // still listed (a sequence releases the items it owns).
        var kept = 0;
        for (var i = 0; i < _nodes.Count; i++)
        {
            var node = _nodes[i];
            if (node.Parent is not null)
                continue;
            if (node.Ended)
                _ended.Add(node);
            else
                _nodes[kept++] = node;
        }
        _nodes.RemoveRange(kept, _nodes.Count - kept);
        for (var i = 0; i < _ended.Count; i++)
            _ended[i].Release();
        _ended.Clear();
    }

    private static T Checked<T>(T target) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        return target;
    }
}
