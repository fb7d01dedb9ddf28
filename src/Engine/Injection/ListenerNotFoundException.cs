namespace Bascule.Engine.Injection;

/// <summary>Raised when a listener that is not attached is removed from a signal.</summary>
public sealed class ListenerNotFoundException : ContainerException
{
    public ListenerNotFoundException(Type signal) : base($"The listener is not attached to signal {signal.FullName}") { }
}
