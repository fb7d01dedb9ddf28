namespace Bascule.Engine.Injection;

/// <summary>A signal without payload.</summary>
public abstract class Signal0 : Signal;
