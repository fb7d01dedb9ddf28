using Bascule.Engine.Scene;
using Game;

namespace Bascule.Game.Tests.Combat;

/// <summary>A pooled vehicle that notes each clearing and whether its object was still active then.</summary>
internal sealed class RecordingVehicle : Component, IPooledVehicle
{
    public List<bool> ClearedWhileActive { get; } = new();

    public void ClearVehicle() => ClearedWhileActive.Add(Object.ActiveSelf);
}
