namespace Bascule.Engine.Logging;

/// <summary>How much an entry matters, least first: sinks keep entries from a level of their own upwards.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
