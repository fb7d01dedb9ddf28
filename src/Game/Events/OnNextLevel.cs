using Bascule.Engine.Injection;

namespace Game;

/// <summary>The next-level button asks to move on.</summary>
public sealed class OnNextLevel : Signal0, IEventSignal;
