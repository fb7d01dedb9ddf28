using Bascule.Engine.Injection;

namespace Game;

/// <summary>Payload: locked flag (bool).</summary>
public sealed class OnSwipeLock : Signal1, IEventSignal;
