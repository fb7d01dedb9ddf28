using Bascule.Engine.Injection;

namespace Game;

/// <summary>The back key's question was asked or put away (the combat manager's BackQuestion).</summary>
public sealed class OnBackQuestion : Signal0, IEventSignal;
