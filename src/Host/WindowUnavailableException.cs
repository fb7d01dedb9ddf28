namespace Bascule.Host;

/// <summary>The window could not be opened, although a display seemed to be there.</summary>
public sealed class WindowUnavailableException : Exception
{
    public WindowUnavailableException(string message)
        : base(message)
    {
    }
}
