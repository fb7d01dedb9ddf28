using Bascule.Engine.Injection;

namespace Game;

/// <summary>The pause state changed.</summary>
public sealed class OnPause : Signal0, IEventSignal;
