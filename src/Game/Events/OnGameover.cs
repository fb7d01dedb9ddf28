using Bascule.Engine.Injection;

namespace Game;

/// <summary>The session is over.</summary>
public sealed class OnGameover : Signal0, IEventSignal;
