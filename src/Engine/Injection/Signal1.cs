namespace Bascule.Engine.Injection;

/// <summary>A signal with one untyped payload value.</summary>
public abstract class Signal1 : Signal;
