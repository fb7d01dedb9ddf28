using Bascule.Engine.Injection;

namespace Game;

/// <summary>Payload: the name of the scene now active.</summary>
public sealed class SceneActivated : Signal1, IEventSignal;
