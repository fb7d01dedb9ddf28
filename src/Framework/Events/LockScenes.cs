using Bascule.Engine.Injection;

namespace Game;

/// <summary>Command of the scenes service: take the scene lock.</summary>
public sealed class LockScenes : Signal0;
