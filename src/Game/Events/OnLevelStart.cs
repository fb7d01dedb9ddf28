using Bascule.Engine.Injection;

namespace Game;

/// <summary>A level (or a restart) begins; its play phase follows after the level delay.</summary>
public sealed class OnLevelStart : Signal0, IEventSignal;
