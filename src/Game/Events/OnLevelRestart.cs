using Bascule.Engine.Injection;

namespace Game;

/// <summary>The restart button asks to play the level again.</summary>
public sealed class OnLevelRestart : Signal0, IEventSignal;
