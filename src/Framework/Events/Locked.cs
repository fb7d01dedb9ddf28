using Bascule.Engine.Injection;

namespace Game;

/// <summary>Payload: the lock type.</summary>
public sealed class Locked : Signal1, IEventSignal;
