using System.Globalization;
using Bascule.Engine.Logging;

namespace Bascule.Replays;

/// <summary>
/// The records kept in DATA_DIR/replays/: the last <see cref="KeptLast"/> sessions ("last-….bscr") and the
/// best one ("best.bscr", the highest score). Each is written as the store writes: a temp file in the same
/// folder, flushed to disk, renamed over its place, so a crash never leaves half a record.
/// </summary>
public sealed class ReplayStore(string dataDirectory, Log log)
{
    public const int KeptLast = 10;
    public const string Extension = ".bscr";
    public const string BestName = "best" + Extension;

    public string Directory { get; } = Path.Combine(dataDirectory, "replays");

    /// <summary>Keeps <paramref name="record"/> as the latest, and as the best when it beats the best kept; the latest's path, or null when it could not be written (logged).</summary>
    public string? Save(ReplayRecord record)
    {
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var bytes = record.ToBytes();
            var last = NewLastPath();
            WriteAtomically(last, bytes);
            Prune();
            var best = Path.Combine(Directory, BestName);
            if (!File.Exists(best) || BestScore(best) < record.Score)
                WriteAtomically(best, bytes);
            return last;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning("Could not keep the session's replay in " + Directory + ": " + e.Message);
            return null;
        }
    }

    private string NewLastPath()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(Directory, "last-" + stamp + Extension);
        for (var n = 1; File.Exists(path); n++)
            path = Path.Combine(Directory, "last-" + stamp + "-" + n + Extension);
        return path;
    }

    private void Prune()
    {
        var kept = System.IO.Directory.GetFiles(Directory, "last-*" + Extension).Order(StringComparer.Ordinal).ToList();
        for (var i = 0; i < kept.Count - KeptLast; i++)
            File.Delete(kept[i]);
    }

    // A best record that no longer reads (or is no regular file) counts as none.
    private static float BestScore(string path)
    {
        try
        {
            return ReplayRecord.FromBytes(Engine.Files.RegularFile.ReadAllBytes(path)).Score;
        }
        catch (Exception e) when (e is ReplayException or IOException or UnauthorizedAccessException)
        {
            return float.NegativeInfinity;
        }
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            file.Write(bytes);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }
}
