namespace Bascule.Engine.Physics;

/// <summary>
/// A component told about the trigger contacts of the colliders on its own object: contacts the physics
/// step finds, and contacts a sensor replays (see <see cref="PhysicsWorld.ReplayBegin"/>). Only components
/// that are enabled on an active object are told.
/// </summary>
public interface ITriggerHandler
{
    /// <summary>A collider of this object began touching <paramref name="other"/>.</summary>
    void OnTriggerBegin(BoxCollider other);

    /// <summary>A collider of this object stopped touching <paramref name="other"/>, or <paramref name="other"/> went away.</summary>
    void OnTriggerEnd(BoxCollider other);
}
