using Bascule.Engine.Injection;

namespace Game;

/// <summary>Command of the scenes service. Payload: scene name.</summary>
public sealed class SwitchScene : Signal1;
