using System.Diagnostics;

namespace Bascule;

/// <summary>
/// Notes saved changes under the content folder and the tables' folder: which files changed, and when the last
/// change came. A change counts as saved once no other followed it for <see cref="Quiet"/>, so an editor's save
/// in several steps (a temporary file, then a rename; or a truncation, then the writing) is taken as one.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    /// <summary>How long the folders must stay unchanged before a change counts as saved.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    private readonly List<FileSystemWatcher> _watchers = [];
    private readonly Lock _lock = new();
    private readonly SortedSet<string> _changed = new(StringComparer.Ordinal);
    private long _lastChange = long.MinValue;

    /// <param name="folders">The folders to watch, with everything under them; those that do not exist are left out.</param>
    public ContentWatcher(IEnumerable<string> folders)
    {
        foreach (var folder in folders.Distinct())
        {
            if (!Directory.Exists(folder))
                continue;
            var watcher = new FileSystemWatcher(folder)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
            };
            watcher.Changed += (_, e) => Note(folder, e.FullPath);
            watcher.Created += (_, e) => Note(folder, e.FullPath);
            watcher.Deleted += (_, e) => Note(folder, e.FullPath);
            watcher.Renamed += (_, e) =>
            {
                Note(folder, e.OldFullPath);
                Note(folder, e.FullPath);
            };
            // Too many changes at once for the notices to keep up: take it as a change of anything.
            watcher.Error += (_, _) => Note(folder, folder);
            watcher.EnableRaisingEvents = true;
            _watchers.Add(watcher);
        }
    }

    /// <summary>The files changed since the last <see cref="TakeSaved"/>, once the folders have been quiet for <see cref="Quiet"/>; null before.</summary>
    public IReadOnlyList<string>? TakeSaved()
    {
        if (Interlocked.Read(ref _lastChange) == long.MinValue)
            return null;
        lock (_lock)
        {
            if (_changed.Count == 0 || Stopwatch.GetElapsedTime(_lastChange) < Quiet)
                return null;
            var saved = _changed.Where(IsContent).ToList();
            _changed.Clear();
            Interlocked.Exchange(ref _lastChange, long.MinValue);
            return saved.Count > 0 ? saved : null;
        }
    }

    // A file there now, or a table or content file gone: an editor's passing file (a temporary copy already
    // renamed away, a swap or backup file) is no content.
    private bool IsContent(string file)
    {
        var name = Path.GetFileName(file);
        if (file == ".")
            return true;
        if (name.StartsWith('.') || name.EndsWith('~') || Path.GetExtension(name) is ".swp" or ".swx" or ".tmp")
            return false;
        return Path.GetExtension(name) is ".json" or ".csv" || _watchers.Any(w => Path.Exists(Path.Combine(w.Path, file)));
    }

    public void Dispose()
    {
        foreach (var watcher in _watchers)
            watcher.Dispose();
    }

    private void Note(string folder, string path)
    {
        lock (_lock)
        {
            _changed.Add(Path.GetRelativePath(folder, path).Replace('\\', '/'));
            Interlocked.Exchange(ref _lastChange, Stopwatch.GetTimestamp());
        }
    }
}
