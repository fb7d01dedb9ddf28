namespace Bascule.Engine.Physics;

/// <summary>
/// A trigger handler that drops, once a frame, the contacts that ended without a step telling it (the other
/// collider switched off or moved away since). It asks to be swept with <see cref="PhysicsWorld.KeepSwept"/>
/// while it holds contacts, and leaves the sweep by answering false.
/// </summary>
public interface IStaleContactSweep
{
    /// <summary>Drops the stale contacts; false when none are left, so the sweep may pass it by from now on.</summary>
    bool SweepStaleContacts();
}
