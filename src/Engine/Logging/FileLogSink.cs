using System.Globalization;

namespace Bascule.Engine.Logging;

/// <summary>
/// Writes each entry to a log file; a file that cannot be opened leaves the sink silent. The writer of the
/// path holds an exclusive lock on path + ".lock" and first moves the previous run's log to path + ".1". An
/// instance that finds the lock held (another one is running on the same directory) writes a log of its own
/// instead, NAME-PID.EXT beside the path, so parallel runs never write into one file. The holder of the lock
/// keeps the newest <see cref="KeptInstanceLogs"/> of those and deletes older ones, so they do not pile up.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const string LockExtension = ".lock";
    public const string PreviousExtension = ".1";
    public const int KeptInstanceLogs = 8;
    private readonly FileStream? _lock;
    private readonly StreamWriter? _writer;

    public FileLogSink(string path)
    {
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
            _writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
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

    public void Write(LogLevel level, string text) => _writer?.WriteLine(Log.Format(level, text));

    public void Dispose()
    {
        _writer?.Dispose();
        _lock?.Dispose();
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
