namespace Bascule.Engine.Injection;

/// <summary>A binding, resolution or signal fault of the container; the message names the type.</summary>
public class ContainerException : Exception
{
    public ContainerException(string message) : base(message) { }
}
