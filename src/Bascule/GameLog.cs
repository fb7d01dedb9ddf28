using Bascule.Engine.Logging;
using Bascule.Engine.Storage;

namespace Bascule;

/// <summary>
/// The log of a game run: standard error at the level the flags ask for, and <see cref="FileName"/> in the
/// log directory. Logs written before they lived in the state directory are moved there once.
/// </summary>
internal static class GameLog
{
    public const string FileName = "bascule.log";

    /// <summary>The run's log, its first line naming the build; dispose the file sink when the run ends.</summary>
    public static (Log Log, FileLogSink File) Open(LaunchOptions options)
    {
        var path = Path.Combine(options.LogDirectory, FileName);
        var moved = options.DataDirectoryGiven ? null : MoveOldLog(Path.Combine(DataDirectory.FromEnvironment(), FileName), path);
        var file = new FileLogSink(path);
        var log = new Log(new StandardErrorSink(minimum: options.StandardErrorLevel), file);
        log.Info($"{BuildInfo.Text}, started {DateTime.Now:yyyy-MM-dd HH:mm:ss zzz}");
        if (file.OpenError is { } openError)
            log.Warning($"Can't write the log file {path}: {openError}; logging to standard error only");
        else if (moved is var (level, text))
            log.Write(level, text);
        return (log, file);
    }

    /// <summary>Moves the log and its previous run's copy from <paramref name="oldPath"/> when the new place has none: what came of it, or null.</summary>
    internal static (LogLevel Level, string Text)? MoveOldLog(string oldPath, string newPath)
    {
        if (Path.GetFullPath(oldPath) == Path.GetFullPath(newPath) || !File.Exists(oldPath) || File.Exists(newPath))
            return null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(newPath)!);
            File.Move(oldPath, newPath);
            if (File.Exists(oldPath + FileLogSink.PreviousExtension))
                File.Move(oldPath + FileLogSink.PreviousExtension, newPath + FileLogSink.PreviousExtension, overwrite: true);
            return (LogLevel.Info, $"Moved the log from {Path.GetDirectoryName(oldPath)} to {Path.GetDirectoryName(newPath)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (LogLevel.Warning, $"Can't move the log from {oldPath} to {newPath}: {e.Message}");
        }
    }
}
