using Bascule.Engine.Logging;

namespace Bascule;

/// <summary>
/// The last word of a run that meets an exception nothing caught: the exception, stack and all, goes to the
/// game's log (the log file and standard error), and the process ends with exit code 1.
/// </summary>
public sealed class CrashHandler
{
    public const int ExitCode = 1;

    private readonly Action<int> _exit;

    /// <param name="exit">Ends the process with the code given.</param>
    public CrashHandler(Log log, Action<int> exit)
    {
        Log = log;
        _exit = exit;
    }

    /// <summary>Where the exception goes: set to the run's log once it is open.</summary>
    public Log Log { get; set; }

    /// <summary>Hands every exception no thread catches in this process to a handler that writes to <paramref name="log"/>.</summary>
    public static CrashHandler Install(Log log)
    {
        var handler = new CrashHandler(log, Environment.Exit);
        AppDomain.CurrentDomain.UnhandledException += (_, e) => handler.Report(e.ExceptionObject);
        return handler;
    }

    public void Report(object exception)
    {
        try
        {
            Log.Error("Unhandled exception: " + exception);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The log cannot take it: standard error is all that is left.
            Console.Error.WriteLine("Unhandled exception: " + exception);
        }
        _exit(ExitCode);
    }
}
