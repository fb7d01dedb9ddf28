using Bascule.Engine.Injection;

namespace Game;

/// <summary>The play phase of a level begins: spawn points start.</summary>
public sealed class OnLevelStarted : Signal0, IEventSignal;
