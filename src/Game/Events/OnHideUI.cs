using Bascule.Engine.Injection;

namespace Game;

/// <summary>The HUD visibility changed.</summary>
public sealed class OnHideUI : Signal0, IEventSignal;
