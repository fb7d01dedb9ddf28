/*
 * Runs a program as a child process and returns its exit code with all it wrote to standard output
 * and standard error. Both forms of Run start the built bascule executable and lead to RunProgram,
 * which takes any program and working directory.
 */
using System.Diagnostics;
using Bascule.TestSupport;

namespace Bascule.EndToEnd.Tests;

/// <summary>Runs the real executable, built beside the tests, and collects what it printed.</summary>
internal static class Executable
{
    public static string Directory => AppContext.BaseDirectory;

    public static string ContentDirectory => Path.Combine(Directory, "content");

    /// <summary>Copies the shipped content into <paramref name="folder"/>, to be changed by a test; returns the folder.</summary>
    public static string CopyContent(string folder) => FolderCopy.Of(ContentDirectory, folder);

    public static (int ExitCode, string Output, string Errors) Run(TimeSpan timeout, IDictionary<string, string?>? environment, params string[] args) =>
        RunProgram(Path.Combine(Directory, "bascule"), Directory, timeout, environment, args);

    /// <summary>Runs <paramref name="program"/> in <paramref name="workingDirectory"/> and collects what it printed.</summary>
    public static (int ExitCode, string Output, string Errors) RunProgram(string program, string workingDirectory, TimeSpan timeout,
        IDictionary<string, string?>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        // ArgumentList passes each argument on as one, so a path with spaces needs no quoting.
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        if (environment is not null)
        {
            foreach (var (name, value) in environment)
                start.Environment[name] = value;
        }
        using var process = Process.Start(start)!;
        // Both streams are read while the child runs; one left unread could fill its pipe and
        // block the child until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Takes down the processes the child started as well, which could otherwise outlive
            // the test.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} {string.Join(' ', args)} did not finish within {timeout}");
        }
        // Result waits until the stream has been read to its end, so the last lines are not lost.
        return (process.ExitCode, output.Result, errors.Result);
    }

    public static (int ExitCode, string Output, string Errors) Run(params string[] args) => Run(TimeSpan.FromSeconds(60), null, args);
}
