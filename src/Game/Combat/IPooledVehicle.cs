using Bascule.Engine.Scene;

namespace Game;

/// <summary>
/// A vehicle as the pool keeps it: its scene object is active while it is on the road and inactive while it
/// waits in the pool; it is reused, never destroyed.
/// </summary>
public interface IPooledVehicle
{
    SceneObject Object { get; }

    /// <summary>Forgets the vehicle's row and blockers and ends it without scoring.</summary>
    void ClearVehicle();
}
