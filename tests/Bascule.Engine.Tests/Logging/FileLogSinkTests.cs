/*
 * Covers how the file log sink picks its file, rotates the previous log, prunes old ones and copes
 * with a path it cannot open. Each test works in its own temporary directory, removed in Dispose.
 * Opening the main log moves the last run's file to the same name plus ".1"; a sink that finds the
 * log held by another writes to a file named after its process id. Tests that use a sink close it
 * before the directory is deleted.
 */
using Bascule.Engine.Logging;
using Xunit;

namespace Bascule.Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("bascule-log-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string LogPath => Path.Combine(_directory, "bascule.log");

    private FileLogSink Open(string line)
    {
        var sink = new FileLogSink(LogPath);
        sink.Write(LogLevel.Info, line);
        return sink;
    }

    [Fact]
    public void A_new_run_keeps_the_previous_runs_log_beside_its_own()
    {
        Open("first run").Dispose();
        Open("second run").Dispose();

        using var third = Open("third run");

        Assert.Equal(LogPath, third.Path);
        // The third opening has replaced the backup, so it holds the second run and nothing of the
        // first.
        Assert.Equal(Log.Format(LogLevel.Info, "second run") + Environment.NewLine, File.ReadAllText(LogPath + ".1"));
        // Read while the third sink is still open, so a written line must reach the file without
        // waiting for Dispose.
        Assert.Equal(Log.Format(LogLevel.Info, "third run") + Environment.NewLine, File.ReadAllText(LogPath));
    }

    [Fact]
    public void An_instance_running_beside_another_writes_a_log_of_its_own_and_touches_neither_of_the_others()
    {
        Open("previous run").Dispose();
        var first = Open("first instance");

        // First is still open here, which is what sends the second sink to its own file. That
        // counts as a normal opening, so OpenError stays null.
        using (var second = Open("second instance"))
        {
            Assert.Null(second.OpenError);
            Assert.Equal(Path.Combine(_directory, $"bascule-{Environment.ProcessId}.log"), second.Path);
            first.Write(LogLevel.Info, "first again");
            second.Write(LogLevel.Warning, "second again");
        }
        first.Dispose();

        Assert.Equal([Log.Format(LogLevel.Info, "first instance"), Log.Format(LogLevel.Info, "first again")], File.ReadAllLines(LogPath));
        Assert.Equal([Log.Format(LogLevel.Info, "second instance"), Log.Format(LogLevel.Warning, "second again")],
            File.ReadAllLines(FileLogSink.OwnPath(LogPath, Environment.ProcessId)));
        // The backup still holds the earlier run: the second sink must not rotate files while
        // another holds the log.
        Assert.Equal([Log.Format(LogLevel.Info, "previous run")], File.ReadAllLines(LogPath + ".1"));
        // With both sinks closed the main name is free again and is preferred over the process's
        // own file.
        using var next = Open("next run");
        Assert.Equal(LogPath, next.Path);
    }

    [Fact]
    public void The_holder_of_the_log_keeps_only_the_newest_logs_of_other_instances()
    {
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (var pid = 1; pid <= FileLogSink.KeptInstanceLogs + 3; pid++)
        {
            var own = FileLogSink.OwnPath(LogPath, pid);
            File.WriteAllText(own, "instance " + pid);
            // Files written in quick succession could share a timestamp, so each gets its own
            // minute and a higher number means newer.
            File.SetLastWriteTimeUtc(own, start.AddMinutes(pid));
        }

        // Opening the main log is enough to trigger the pruning; the sinks' own process id plays
        // no part in the expected names.
        Open("holder").Dispose();

        var kept = Directory.GetFiles(_directory, "bascule-*.log").Select(Path.GetFileName).Order().ToArray();
        // Three files more than the limit were made, so numbers 1 to 3 go and those from 4 up
        // stay. Both lists are sorted as text because the directory listing promises no order.
        var newest = Enumerable.Range(4, FileLogSink.KeptInstanceLogs).Select(pid => Path.GetFileName(FileLogSink.OwnPath(LogPath, pid))).Order().ToArray();
        Assert.Equal(newest, kept);
    }

    [Fact]
    public void A_log_that_cannot_be_opened_leaves_the_sink_silent_with_the_reason()
    {
        // A file named "taken" stands where a directory is needed, so the log path below it cannot
        // be created.
        File.WriteAllText(Path.Combine(_directory, "taken"), "a file where the log directory belongs");

        using var sink = new FileLogSink(Path.Combine(_directory, "taken", "bascule.log"));
        // Neither the constructor nor this write may throw; the reason is kept in OpenError for
        // the caller to read.
        sink.Write(LogLevel.Error, "nowhere");

        Assert.NotNull(sink.OpenError);
    }
}
