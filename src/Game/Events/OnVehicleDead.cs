using Bascule.Engine.Injection;

namespace Game;

/// <summary>Payload: the vehicle that left the road.</summary>
public sealed class OnVehicleDead : Signal1, IEventSignal;
