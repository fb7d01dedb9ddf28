using Bascule.Engine.Injection;

namespace Game;

/// <summary>The tutorial moved to another step.</summary>
public sealed class OnTutorialStepChanged : Signal0, IEventSignal;
