using System.Numerics;
using Bascule.Engine.Content;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Physics;

/// <summary>
/// A box in the object's local space (<see cref="Center"/>, <see cref="Size"/>), seen by the physics world
/// as the axis-aligned box around it in world space. It takes part in contacts and raycasts while it is
/// enabled on an active object. A contact needs at least one trigger of the two colliders.
/// </summary>
public sealed class BoxCollider : Component, IContentValidated
{
    [ContentField("Center")] private Vector3 _center;
    [ContentField("Size")] private Vector3 _size = Vector3.One;
    [ContentField("IsTrigger")] private bool _isTrigger;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            Changed();
        }
    }

    /// <summary>Width, height and depth in local units; each must be above zero.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (SizeFault(value) is { } reason)
                throw new ArgumentOutOfRangeException(nameof(value), value, reason);
            _size = value;
            Changed();
        }
    }

    /// <summary>A trigger senses the colliders it touches; two colliders that are not triggers never make a contact.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            Changed();
        }
    }

    /// <summary>The world-space axis-aligned box around this collider, from the object's world matrix now.</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var centre = Vector3.Transform(_center, m);
            var h = _size * 0.5f;
            var extents = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(centre - extents, centre + extents);
        }
    }

    /// <summary>Counts the times this collider has joined the physics world; a contact belongs to one generation.</summary>
    internal int Generation { get; set; }

    /// <summary>Whether this collider is now part of the physics world (enabled on an active object).</summary>
    internal bool InWorld { get; set; }

    /// <summary>Where the broadphase keeps this collider's proxy while it is in the world.</summary>
    internal int ProxyIndex { get; set; }

    public (string Field, string Reason)? Validate() => SizeFault(_size) is { } reason ? ("Size", reason) : null;

    public override string ToString() => $"{nameof(BoxCollider)} on {Object}";

    protected internal override void OnEnable() => World.Physics.Add(this);

    protected internal override void OnDisable() => World.Physics.Remove(this);

    private void Changed()
    {
        if (InWorld)
            World.Physics.Changed(this);
    }

    private static string? SizeFault(Vector3 size) =>
        size.X > 0f && size.Y > 0f && size.Z > 0f && float.IsFinite(size.X) && float.IsFinite(size.Y) && float.IsFinite(size.Z)
            ? null
            : $"a box collider's size must be above zero and finite on every axis, not {size}";
}
