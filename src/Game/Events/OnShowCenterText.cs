using Bascule.Engine.Injection;

namespace Game;

/// <summary>Payload: the centre text parameters.</summary>
public sealed class OnShowCenterText : Signal1, IEventSignal;
