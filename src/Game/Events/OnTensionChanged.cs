using Bascule.Engine.Injection;

namespace Game;

/// <summary>The complaint crossed three quarters of its maximum, either way (the combat manager's IsTense).</summary>
public sealed class OnTensionChanged : Signal0, IEventSignal;
