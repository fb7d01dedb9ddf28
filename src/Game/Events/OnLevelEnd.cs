using Bascule.Engine.Injection;

namespace Game;

/// <summary>A played level ended.</summary>
public sealed class OnLevelEnd : Signal0, IEventSignal;
