using System.Numerics;
using System.Runtime.CompilerServices;

namespace Bascule.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Forward is +Z, up is +Y,
/// right is +X. The world matrix is cached and made again when it is read after this transform changed or
/// after its parent's world matrix was made again: a change costs the same however many descendants there
/// are, and a matrix nobody reads is never made. A move is also listed for the watchers of the items at or below
/// this transform (<see cref="MovedTransforms"/>).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    // The parent object's transform, kept here so that bringing a world matrix up to date walks transforms only.
    private Transform? _parent;
    // Set by a change of the local pose or of the parent (a new transform starts so).
    private bool _changed = true;
    // The parent's version when the world matrix was made.
    private int _madeUnderVersion;
    // Counts the world matrices made, so that the children can tell theirs are out of date.
    private int _version;
    // Per watcher: how many of its items this transform and its descendants hold.
    private PerWatcher _watchedBelow;
    // Per watcher, a bit: listed as moved since the watcher last looked.
    private int _listed;

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>Where <see cref="WorldMatrices"/> keeps this transform's world matrix; -1 when it does not.</summary>
    internal int MatrixSlot { get; set; } = -1;

    public SceneObject Object { get; }

    public Transform? Parent => _parent;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; _changed = true; Moved(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); _changed = true; Moved(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _changed = true; Moved(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set
        {
            LocalPosition = Parent is { } parent ? Vector3.Transform(value, parent.WorldToLocal) : value;
        }
    }

    public Quaternion Rotation
    {
        get => Parent is { } parent ? Quaternion.Normalize(parent.Rotation * _localRotation) : _localRotation;
        set
        {
            LocalRotation = Parent is { } parent ? Quaternion.Inverse(parent.Rotation) * value : value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees.</summary>
    public Vector3 EulerAnglesDegrees
    {
        get => EulerAngles.FromQuaternion(Rotation);
        set => Rotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Turns the transform so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
            return;
        Rotation = LookRotation(Vector3.Normalize(forward), worldUp ?? Vector3.UnitY);
    }

    /// <summary>Rotates by Euler angles in degrees, about the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * EulerAngles.ToQuaternion(eulerDegrees);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f)
            right = Vector3.Cross(Vector3.UnitX, forward).LengthSquared() > 1e-12f ? Vector3.Cross(Vector3.UnitX, forward) : Vector3.UnitZ;
        right = Vector3.Normalize(right);
        var trueUp = Vector3.Cross(forward, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Follows the object to another parent (or to the root); the world matrix is made again when next read.</summary>
    internal void Reparent(Transform? parent)
    {
        for (var watcher = 0; watcher < MovedTransforms.Count; watcher++)
        {
            var held = _watchedBelow[watcher];
            if (held == 0)
                continue;
            for (var above = _parent; above is not null; above = above._parent)
                above.CountWatched(watcher, -held);
            for (var above = parent; above is not null; above = above._parent)
                above.CountWatched(watcher, held);
        }
        _parent = parent;
        _changed = true;
        Moved();
    }

    /// <summary>Counts <paramref name="items"/> more (or fewer, when negative) of a watcher's items on this transform's object.</summary>
    internal void Watch(int watcher, int items)
    {
        for (var at = this; at is not null; at = at._parent)
            at.CountWatched(watcher, items);
    }

    internal int WatchedBelow(int watcher) => _watchedBelow[watcher];

    // Tells the watcher's list when this transform starts or stops being one it may list.
    private void CountWatched(int watcher, int items)
    {
        var before = _watchedBelow[watcher];
        _watchedBelow[watcher] = before + items;
        if (before == 0 || before + items == 0)
            Object.World.MovedFor(watcher).CountListable(before == 0 ? 1 : -1);
    }

    internal void Unlist(int watcher) => _listed &= ~(1 << watcher);

    /// <summary>Lists this transform for each watcher with items at or below it that has not been told yet.</summary>
    internal void Moved()
    {
        for (var watcher = 0; watcher < MovedTransforms.Count; watcher++)
        {
            if (_watchedBelow[watcher] == 0 || (_listed & (1 << watcher)) != 0)
                continue;
            _listed |= 1 << watcher;
            Object.World.MovedFor(watcher).Add(this);
        }
    }

    // Brings the world matrix up to date, the parent's first; the descendants see a change by the version.
    private void Refresh()
    {
        var parent = _parent;
        if (parent is null)
        {
            if (_changed)
                Make(LocalMatrix(), 0);
            return;
        }
        parent.Refresh();
        if (_changed || _madeUnderVersion != parent._version)
            Make(LocalMatrix() * parent._localToWorld, parent._version);
    }

    private Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    private void Make(in Matrix4x4 localToWorld, int parentVersion)
    {
        _localToWorld = localToWorld;
        _madeUnderVersion = parentVersion;
        _changed = false;
        _version++;
    }

    [InlineArray(MovedTransforms.Count)]
    private struct PerWatcher
    {
        private int _first;
    }
}
