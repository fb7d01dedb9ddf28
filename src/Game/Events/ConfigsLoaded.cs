using Bascule.Engine.Injection;

namespace Game;

/// <summary>Every configuration table is loaded.</summary>
public sealed class ConfigsLoaded : Signal0, IEventSignal;
