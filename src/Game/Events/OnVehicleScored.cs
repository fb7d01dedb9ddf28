using Bascule.Engine.Injection;

namespace Game;

/// <summary>A vehicle finished its route and scored; the argument is the vehicle, its points in its LastScore.</summary>
public sealed class OnVehicleScored : Signal1, IEventSignal;
