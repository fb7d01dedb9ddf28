using System.ComponentModel;
using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;

namespace Bascule;

/// <summary>
/// <c>balance</c> plays its trials on every core, and each trial boots a world of its own, which allocates tens of
/// megabytes. Under the workstation collector every collection stops all those threads, and the trials spent over
/// half their time waiting for it. The collector is chosen as the process starts, so <c>balance</c> runs its own
/// command line once more under the server collector: a heap per core from the start and blocking collections.
/// </summary>
public static class ServerCollector
{
    /// <summary>The runtime's settings for that collector, set in the environment of the second run.</summary>
    public static readonly IReadOnlyList<(string Name, string Value)> Settings =
    [
        ("DOTNET_gcServer", "1"),
        ("DOTNET_gcConcurrent", "0"),
        ("DOTNET_GCDynamicAdaptationMode", "0"),
    ];

    /// <summary>
    /// Whether this process should hand its work to a second run: it is not under the server collector, and the
    /// environment does not choose a collector of its own (a setting someone made is kept).
    /// </summary>
    public static bool ShouldRunAgain =>
        !GCSettings.IsServerGC && Settings.All(setting => Environment.GetEnvironmentVariable(setting.Name) is null);

    /// <summary>
    /// How to start this program again with <paramref name="args"/> under the server collector: the executable
    /// itself, or the runtime host with the program's assembly when that is how it was started.
    /// </summary>
    public static ProcessStartInfo StartInfo(string processPath, string assemblyPath, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(processPath) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(processPath) == "dotnet")
            start.ArgumentList.Add(assemblyPath);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        foreach (var (name, value) in Settings)
            start.Environment[name] = value;
        return start;
    }

    /// <summary>
    /// Runs this program again with <paramref name="args"/> under the server collector, sharing this process's
    /// standard streams, and returns its exit code; null when it can't be started (the caller then does the work
    /// itself). A quit signal to this process ends the second run too.
    /// </summary>
    public static int? RunAgain(string[] args)
    {
        var start = StartInfo(Environment.ProcessPath!, Path.Combine(AppContext.BaseDirectory, typeof(ServerCollector).Assembly.GetName().Name + ".dll"), args);
        Process child;
        try
        {
            child = Process.Start(start)!;
        }
        catch (Win32Exception)
        {
            return null;
        }
        var quits = QuitSignals.Signals.Select(signal => PosixSignalRegistration.Create(signal, _ => End(child))).ToList();
        try
        {
            child.WaitForExit();
            return child.ExitCode;
        }
        finally
        {
            quits.ForEach(quit => quit.Dispose());
            child.Dispose();
        }
    }

    private static void End(Process child)
    {
        try
        {
            child.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It has ended already.
        }
    }
}
