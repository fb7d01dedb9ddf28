using Bascule.Engine.Injection;

namespace Game;

/// <summary>The play button asks for a new session.</summary>
public sealed class OnCombatStart : Signal0, IEventSignal;
