namespace Bascule.Engine.Injection;

/// <summary>A signal with three untyped payload values.</summary>
public abstract class Signal3 : Signal;
