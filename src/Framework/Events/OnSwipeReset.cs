using Bascule.Engine.Injection;

namespace Game;

/// <summary>Payload: immediate flag (bool).</summary>
public sealed class OnSwipeReset : Signal1, IEventSignal;
