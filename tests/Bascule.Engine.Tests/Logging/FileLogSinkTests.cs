/*
 * Runs FileLogSink against real files in a temporary directory, from opening and rotation to entry
 * format and failures. Most tests call Open, which builds a sink on LogPath and writes one Info
 * line, and then read the files back through Entries, which cuts off the time stamps. The order of
 * opening and disposing matters: an undisposed sink still holds the log, and that decides which
 * file the next sink gets.
 */
using Bascule.Engine.Logging;
using Xunit;

namespace Bascule.Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with an empty
    /// directory.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("bascule-log-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    private string LogPath => Path.Combine(_directory, "bascule.log");

    /// <summary>The file's lines without their time stamps.</summary>
    private static string[] Entries(string file) => File.ReadAllLines(file).Select(line => line[(line.IndexOf(" [", StringComparison.Ordinal) + 1)..]).ToArray();

    /// <summary>
    /// The caller owns the sink and must dispose it; until then a further Open on the same path
    /// gets a different file.
    /// </summary>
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
        // Only the second run's entry is here: each opening replaces the ".1" file instead of
        // adding to it.
        Assert.Equal(["[Info] second run"], Entries(LogPath + ".1"));
        Assert.Equal(["[Info] third run"], Entries(LogPath));
    }

    [Fact]
    public void An_instance_running_beside_another_writes_a_log_of_its_own_and_touches_neither_of_the_others()
    {
        Open("previous run").Dispose();
        // Left open on purpose, since disposing it here would free LogPath for the second
        // instance.
        var first = Open("first instance");

        using (var second = Open("second instance"))
        {
            Assert.Null(second.OpenError);
            Assert.Equal(Path.Combine(_directory, $"bascule-{Environment.ProcessId}.log"), second.Path);
            first.Write(LogLevel.Info, "first again");
            second.Write(LogLevel.Warning, "second again");
        }
        first.Dispose();

        Assert.Equal(["[Info] first instance", "[Info] first again"], Entries(LogPath));
        // The same file is named by a literal above and by OwnPath here, which ties the helper to
        // the "bascule-<process id>.log" form.
        Assert.Equal(["[Info] second instance", "[Warning] second again"], Entries(FileLogSink.OwnPath(LogPath, Environment.ProcessId)));
        Assert.Equal(["[Info] previous run"], Entries(LogPath + ".1"));
        // With both instances disposed, LogPath is free again and the next sink takes it.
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
            // Write times one minute apart make a higher pid newer. With three files too many,
            // pids 1 to 3 are the oldest and the kept ones start at 4.
            File.SetLastWriteTimeUtc(own, start.AddMinutes(pid));
        }

        Open("holder").Dispose();

        // The pattern needs a hyphen, so the holder's own "bascule.log" isn't counted. Both lists
        // are sorted by name, because the order of GetFiles isn't guaranteed.
        var kept = Directory.GetFiles(_directory, "bascule-*.log").Select(Path.GetFileName).Order().ToArray();
        var newest = Enumerable.Range(4, FileLogSink.KeptInstanceLogs).Select(pid => Path.GetFileName(FileLogSink.OwnPath(LogPath, pid))).Order().ToArray();
        Assert.Equal(newest, kept);
    }

    [Fact]
    public void A_log_that_cannot_be_opened_leaves_the_sink_silent_with_the_reason()
    {
        File.WriteAllText(Path.Combine(_directory, "taken"), "a file where the log directory belongs");

        // A directory can't be made where the file "taken" stands, so opening fails; neither the
        // constructor nor the write may throw.
        using var sink = new FileLogSink(Path.Combine(_directory, "taken", "bascule.log"));
        sink.Write(LogLevel.Error, "nowhere");

        Assert.NotNull(sink.OpenError);
    }

    [Fact]
    public void The_file_keeps_information_and_above_each_entry_on_one_line_with_its_time()
    {
        using (var sink = new FileLogSink(LogPath))
        {
            sink.Write(LogLevel.Debug, "chatter");
            // The line break must come out as a backslash and an "n", or the rest of the message
            // would read as an entry of its own.
            sink.Write(LogLevel.Info, "from a server: line\nforged [Error] line");
            sink.Write(LogLevel.Error, "broken");
        }

        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^ *\d+\.\d{3} \[Info\] from a server: line\\nforged \[Error\] line$", lines[0]);
        Assert.Matches(@"^ *\d+\.\d{3} \[Error\] broken$", lines[1]);
    }

    [Fact]
    public void A_full_disk_ends_the_file_alone_and_says_so_once()
    {
        var notices = new StringWriter();
        // On Linux this device opens normally and fails each write for lack of space, so OpenError
        // stays null while WriteError is set.
        using var sink = new FileLogSink(LogPath, notices, static _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write));

        for (var i = 0; i < 3; i++)
            sink.Write(LogLevel.Warning, "entry " + i);

        Assert.Null(sink.OpenError);
        Assert.NotNull(sink.WriteError);
        var notice = Assert.Single(notices.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("[Warning] Can't write the log file " + LogPath + " any more", notice);
    }
}
