using Bascule.Engine.Injection;

namespace Game;

/// <summary>A panel's "Watch replay" button asks to see the session so far played again.</summary>
public sealed class OnWatchReplay : Signal0, IEventSignal;
