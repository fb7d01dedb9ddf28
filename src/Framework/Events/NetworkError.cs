using Bascule.Engine.Injection;

namespace Game;

/// <summary>Payload: the failed request.</summary>
public sealed class NetworkError : Signal1, IEventSignal;
