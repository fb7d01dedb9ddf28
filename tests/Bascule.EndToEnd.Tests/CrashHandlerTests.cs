/*
 * Starts a child process that fails with an exception nothing catches, then checks its exit code
 * and that the log file and standard error both carry the message and the stack.
 */
namespace Bascule.EndToEnd.Tests;

public sealed class CrashHandlerTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("bascule-crash-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void An_exception_nothing_catches_reaches_the_log_file_and_standard_error_with_its_stack_and_ends_with_exit_1()
    {
        var logFile = Path.Combine(_data.FullName, "bascule.log");
        using var child = ChildProcess.Start(ChildProcess.Crash, logFile);
        // Read before the wait: a child with much to print would otherwise block on a full pipe
        // and not exit.
        var errors = child.StandardError.ReadToEnd();
        Assert.True(child.WaitForExit(TimeSpan.FromSeconds(30)));

        Assert.Equal(CrashHandler.ExitCode, child.ExitCode);
        foreach (var written in new[] { File.ReadAllText(logFile), errors })
        {
            Assert.Contains("[Error] Unhandled exception: System.InvalidOperationException: the bridge fell in", written);
            Assert.Contains("at Bascule.EndToEnd.Tests.ChildProcess", written);
        }
    }
}
