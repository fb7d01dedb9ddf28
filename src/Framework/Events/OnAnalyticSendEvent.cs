using Bascule.Engine.Injection;

namespace Game;

/// <summary>Payload: event name (text), values (text-to-text dictionary).</summary>
public sealed class OnAnalyticSendEvent : Signal2, IEventSignal;
