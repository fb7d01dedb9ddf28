using Bascule.Engine.Injection;

namespace Game;

/// <summary>Payload: the swipe event data.</summary>
public sealed class OnSwipe : Signal1, IEventSignal;
