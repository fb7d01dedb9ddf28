/*
 * Names the level of an entry; Log.Format prints the name.
 */
namespace Bascule.Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
