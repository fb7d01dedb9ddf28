namespace Bascule.Engine.Injection;

/// <summary>A signal with four untyped payload values.</summary>
public abstract class Signal4 : Signal;
