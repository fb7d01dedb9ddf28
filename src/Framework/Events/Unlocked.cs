using Bascule.Engine.Injection;

namespace Game;

/// <summary>Payload: the lock type; still locked (bool); error (bool); message (text, may be null).</summary>
public sealed class Unlocked : Signal4, IEventSignal;
