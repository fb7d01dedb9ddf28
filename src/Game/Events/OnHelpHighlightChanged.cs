using Bascule.Engine.Injection;

namespace Game;

/// <summary>The help highlight state changed.</summary>
public sealed class OnHelpHighlightChanged : Signal0, IEventSignal;
