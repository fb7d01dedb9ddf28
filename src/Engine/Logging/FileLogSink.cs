using System.Globalization;

namespace Bascule.Engine.Logging;

/// <summary>
/// Writes each entry to a log file; a file that cannot be opened leaves the sink silent. The writer of the
/// path holds an exclusive lock on path + ".lock" and first moves the previous run's log to path + ".1". An
/// instance that finds the lock held (another one is running on the same directory) writes a log of its own
/// instead, NAME-PID.EXT beside the path, so parallel runs never write into one file. The holder of the lock
/// keeps the newest <see cref="KeptInstanceLogs"/> of those and deletes older ones, so they do not pile up.
/// The file keeps entries of information level and above. A write that fails (a full disk) ends the file's
/// part alone: the sink says so once on the notice writer (standard error) and drops every later entry.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string LockExtension = ".lock";
    public const string PreviousExtension = ".1";
    public const int KeptInstanceLogs = 8;
    private readonly FileStream? _lock;
    private readonly TextWriter _notices;
    private StreamWriter? _writer;

    public FileLogSink(string path, TextWriter? notices = null)
        : this(path, notices, static file => new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.Read))
    {
    }

    /// <summary>A sink writing to the stream <paramref name="open"/> gives for the log's path.</summary>
    internal FileLogSink(string path, TextWriter? notices, Func<string, Stream> open)
    {
        _notices = notices ?? Console.Error;
        path = System.IO.Path.GetFullPath(path);
        Path = path;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            _lock = TryLock(path + LockExtension);
            if (_lock is not null)
            {
                if (File.Exists(path))
                    File.Move(path, path + PreviousExtension, overwrite: true);
                PruneInstanceLogs(path);
            }
            else
            {
                Path = OwnPath(path, Environment.ProcessId);
            }
            _writer = new StreamWriter(open(Path)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _lock?.Dispose();
            _lock = null;
            OpenError = e.Message;
        }
    }

    /// <summary>The file being written: the path given, or this process's own log when another instance holds it.</summary>
    public string Path { get; }

    /// <summary>Why the file could not be opened, or null when it is being written.</summary>
    public string? OpenError { get; }

    /// <summary>The log of process <paramref name="processId"/> beside <paramref name="path"/>: "bascule.log" gives "bascule-PID.log".</summary>
    public static string OwnPath(string path, int processId) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(path)!,
            System.IO.Path.GetFileNameWithoutExtension(path) + "-" + processId.ToString(CultureInfo.InvariantCulture) + System.IO.Path.GetExtension(path));

    /// <summary>Why writing the file stopped part-way, or null while it goes on (or never started).</summary>
    public string? WriteError { get; private set; }

    public void Write(LogLevel level, string text)
    {
        if (_writer is null || level < LogLevel.Info)
            return;
        try
        {
            _writer.WriteLine(Log.Format(level, text));
        }
        catch (IOException e)
        {
            WriteError = e.Message;
            Close();
            _notices.WriteLine(Log.Format(LogLevel.Warning, $"Can't write the log file {Path} any more ({e.Message}); logging to standard error only"));
        }
    }

    public void Dispose()
    {
        Close();
        _lock?.Dispose();
    }

    // A writer whose disk is full throws again on the flush of its dispose; what it still held is lost anyway.
    private void Close()
    {
        var writer = _writer;
        _writer = null;
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
        }
    }

    // Another instance still writing its own log has just touched it, so it is among the newest and stays.
    private static void PruneInstanceLogs(string path)
    {
        var pattern = System.IO.Path.GetFileNameWithoutExtension(path) + "-*" + System.IO.Path.GetExtension(path);
        var logs = new DirectoryInfo(System.IO.Path.GetDirectoryName(path)!).GetFiles(pattern);
        if (logs.Length <= KeptInstanceLogs)
            return;
        Array.Sort(logs, static (a, b) => b.LastWriteTimeUtc.CompareTo(a.LastWriteTimeUtc));
        for (var i = KeptInstanceLogs; i < logs.Length; i++)
            logs[i].Delete();
    }

    private static FileStream? TryLock(string lockPath)
    {
        try
        {
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (File.Exists(lockPath))
        {
            return null;
        }
    }
}
