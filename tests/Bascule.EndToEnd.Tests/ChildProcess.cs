using Bascule.Engine.Logging;
using Bascule.Engine.Storage;

namespace Bascule.EndToEnd.Tests;

/// <summary>
/// The test assembly's own entry point, for tests that need a process to kill or to crash: <c>save-store DIR</c>
/// saves the store in DIR over and over, each time one more than the number it found, printing each number once
/// saved; <c>crash LOG</c> installs the game's crash handler over a log written to LOG and standard error, then
/// throws on a thread of its own.
/// </summary>
public static class ChildProcess
{
    public const string SaveStore = "save-store";

    public const string Crash = "crash";

    /// <summary>The store key the child counts up.</summary>
    public const string CountKey = "n";

    public static int Main(string[] args)
    {
        if (args is [Crash, var logFile])
        {
            CrashHandler.Install(new Log(new StandardErrorSink(), new FileLogSink(logFile)));
            var thread = new Thread(() => throw new InvalidOperationException("the bridge fell in"));
            thread.Start();
            thread.Join();
            return 0;
        }
        if (args is not [SaveStore, var directory])
            return 2;
        var store = new KeyValueStore(directory, new Log(new StandardErrorSink()));
        // A large value makes every save long enough for a kill to land in the middle of one.
        store.SetString("padding", new string('x', 64 * 1024));
        for (var n = store.GetInt(CountKey) + 1; ; n++)
        {
            store.SetInt(CountKey, n);
            Console.Out.WriteLine(n);
        }
    }

    /// <summary>Starts this assembly as a child process with <paramref name="args"/>, its standard output redirected.</summary>
    public static System.Diagnostics.Process Start(params string[] args)
    {
        var host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new System.Diagnostics.ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return System.Diagnostics.Process.Start(start)!;
    }
}
