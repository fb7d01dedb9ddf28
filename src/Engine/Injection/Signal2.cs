namespace Bascule.Engine.Injection;

/// <summary>A signal with two untyped payload values.</summary>
public abstract class Signal2 : Signal;
