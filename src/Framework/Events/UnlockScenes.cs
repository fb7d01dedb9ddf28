using Bascule.Engine.Injection;

namespace Game;

/// <summary>Command of the scenes service: release the scene lock.</summary>
public sealed class UnlockScenes : Signal0;
