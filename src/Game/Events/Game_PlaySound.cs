using Bascule.Engine.Injection;

namespace Game;

/// <summary>Command of the sounds service. Payload: sound name.</summary>
public sealed class Game_PlaySound : Signal1;
