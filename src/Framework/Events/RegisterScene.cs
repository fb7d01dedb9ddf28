using Bascule.Engine.Injection;

namespace Game;

/// <summary>Command of the scenes service. Payload: the scene root component.</summary>
public sealed class RegisterScene : Signal1;
