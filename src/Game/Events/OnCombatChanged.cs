using Bascule.Engine.Injection;

namespace Game;

/// <summary>Score or complaint changed.</summary>
public sealed class OnCombatChanged : Signal0, IEventSignal;
