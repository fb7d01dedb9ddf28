using Bascule.Engine.Files;
using Bascule.Engine.Logging;

namespace Bascule.Engine.Storage;

/// <summary>
/// Integers, floats and strings by key, kept in a JSON file of a data directory. Every change is saved at
/// once unless <see cref="AutoSave"/> is off, in which case changes wait for <see cref="Save"/>.
/// <para>
/// A save takes the store's lock (an exclusive lock on the file name + ".lock"), reads what is on disk and merges
/// it with this copy: a key this copy left alone takes what another copy of the game saved meanwhile, a key only
/// this copy changed keeps this copy's value, and a key both changed keeps this copy's, except that a key marked
/// with <see cref="KeepHighest"/> keeps the higher number, so two copies on one data directory never lower each
/// other's best. The file is written to a temp file of its own (created new, so never through a link), flushed to
/// disk and renamed over the old one, whose content stays behind as the ".bak" copy.
/// </para>
/// <para>
/// Loading reads only a regular file of at most <see cref="FileLimit"/> bytes: the file, then the ".bak", then starts
/// empty; a file that does not parse is moved aside (".corrupt-N") with a warning, never overwritten, and a key that
/// does not read is left out with a warning while the others are kept. A save that fails (a full disk, a directory
/// in the file's place) is said once in the log, keeps the file on disk as it was and is tried again by the next save.
/// </para>
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "prefs.json";

    /// <summary>The largest store file read; the game's own is a few hundred bytes.</summary>
    public const long FileLimit = 1024 * 1024;

    // Tries at the lock while another copy saves, a millisecond or more apart: a few seconds in all.
    private const int LockAttempts = 3000;

    private readonly Dictionary<string, StoredValue> _values;
    private readonly HashSet<string> _keepHighest = new(StringComparer.Ordinal);
    private readonly Log _log;
    private Dictionary<string, StoredValue> _saved;
    private string? _saveFailure;

    public KeyValueStore(string dataDirectory, Log log, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (Path.GetFileName(fileName) != fileName)
            throw new ArgumentException($"The store file name '{fileName}' must be a plain file name", nameof(fileName));
        _log = log;
        FilePath = Path.Combine(Path.GetFullPath(dataDirectory), fileName);
        _values = Load();
        _saved = new Dictionary<string, StoredValue>(_values, StringComparer.Ordinal);
    }

    /// <summary>The store's file; the backup is this path + ".bak".</summary>
    public string FilePath { get; }

    public string BackupPath => FilePath + ".bak";

    public string LockPath => FilePath + ".lock";

    /// <summary>Whether every change is written at once (the default); when off, changes wait for <see cref="Save"/>.</summary>
    public bool AutoSave { get; set; } = true;

    /// <summary>Changes are waiting for <see cref="Save"/> (made while <see cref="AutoSave"/> was off, or not written).</summary>
    public bool HasUnsavedChanges { get; private set; }

    /// <summary>What the temp file is written through; a test puts a failing stream here to stand for a full disk.</summary>
    internal Func<Stream, Stream> TempStream { get; set; } = stream => stream;

    /// <summary>Marks <paramref name="key"/> as one whose higher number wins when two copies both changed it (a best score, a step reached).</summary>
    public void KeepHighest(string key) => _keepHighest.Add(CheckKey(key));

    public bool HasKey(string key) => _values.ContainsKey(CheckKey(key));

    /// <summary>The integer under <paramref name="key"/>; a float is truncated toward zero; a string or an absent key gives the default.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(CheckKey(key), out var value))
            return defaultValue;
        return value.Kind switch
        {
            StoredKind.Int => value.Integer,
            StoredKind.Float when value.Number is >= -2147483648f and < 2147483648f => (int)value.Number,
            _ => defaultValue,
        };
    }

    /// <summary>The float under <paramref name="key"/>; an integer is converted; a string or an absent key gives the default.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(CheckKey(key), out var value))
            return defaultValue;
        return value.Kind switch
        {
            StoredKind.Float => value.Number,
            StoredKind.Int => value.Integer,
            _ => defaultValue,
        };
    }

    /// <summary>The string under <paramref name="key"/>; a number or an absent key gives the default.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        if (_values.TryGetValue(CheckKey(key), out var value) && value.Kind == StoredKind.String)
            return value.Text!;
        return defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));

    /// <summary>Stores a finite float; NaN and infinities have no place in the file and are refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "The store keeps finite numbers only");
        Set(key, StoredValue.Of(value));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(CheckKey(key)))
            Changed();
    }

    /// <summary>
    /// Merges with the file on disk and writes the result, under the store's lock. Returns false when the file could
    /// not be written; the first of a run of failures is logged as an error, the next success as information.
    /// </summary>
    public bool Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (TakeLock())
            {
                var merged = Merge(ReadOnDisk());
                WriteReplacing(StoreFormat.Write(merged));
                _values.Clear();
                foreach (var (key, value) in merged)
                    _values[key] = value;
                _saved = merged;
            }
            HasUnsavedChanges = false;
            if (_saveFailure is not null)
                _log.Info($"Saved the store file '{FilePath}' again");
            _saveFailure = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_saveFailure is null)
                _log.Error($"Could not save the store file '{FilePath}': {e.Message}; the game plays on, keeps what was saved before and tries again at the next save");
            _saveFailure = e.Message;
            return false;
        }
    }

    private void Set(string key, StoredValue value)
    {
        CheckKey(key);
        if (_values.TryGetValue(key, out var current) && current.Equals(value))
            return;
        _values[key] = value;
        Changed();
    }

    private void Changed()
    {
        HasUnsavedChanges = true;
        if (AutoSave)
            Save();
    }

    private Dictionary<string, StoredValue> Load()
    {
        var loaded = TryLoad(FilePath);
        if (loaded is not null)
            return loaded;
        loaded = TryLoad(BackupPath);
        if (loaded is not null)
        {
            _log.Warning($"Store file '{FilePath}' is missing or unreadable; loaded the backup '{BackupPath}'");
            return loaded;
        }
        return new Dictionary<string, StoredValue>(StringComparer.Ordinal);
    }

    private Dictionary<string, StoredValue>? TryLoad(string path)
    {
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadAllBytes(path, FileLimit);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not read the store file: {e.Message}");
            return null;
        }
        var skipped = new List<string>();
        try
        {
            var values = StoreFormat.Read(bytes, skipped);
            if (skipped.Count > 0)
                _log.Warning($"Store file '{path}': left out {string.Join(", ", skipped)}; every other key is kept");
            return values;
        }
        catch (FormatException e)
        {
            MoveAside(path, e.Message);
            return null;
        }
    }

    /// <summary>The file as another copy of the game may have saved it since; null when there is none that reads (nothing to merge).</summary>
    private Dictionary<string, StoredValue>? ReadOnDisk()
    {
        try
        {
            return StoreFormat.Read(RegularFile.ReadAllBytes(FilePath, FileLimit), []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    /// <summary>This copy's values merged with <paramref name="onDisk"/> against what this copy last read or wrote.</summary>
    private Dictionary<string, StoredValue> Merge(Dictionary<string, StoredValue>? onDisk)
    {
        var merged = new Dictionary<string, StoredValue>(_values, StringComparer.Ordinal);
        if (onDisk is null)
            return merged;
        var keys = new HashSet<string>(_saved.Keys, StringComparer.Ordinal);
        keys.UnionWith(_values.Keys);
        keys.UnionWith(onDisk.Keys);
        foreach (var key in keys)
        {
            StoredValue? saved = _saved.TryGetValue(key, out var s) ? s : null;
            StoredValue? ours = _values.TryGetValue(key, out var o) ? o : null;
            StoredValue? theirs = onDisk.TryGetValue(key, out var t) ? t : null;
            var chosen = Nullable.Equals(ours, saved) ? theirs
                : Nullable.Equals(theirs, saved) ? ours
                : _keepHighest.Contains(key) && ours is { } mine && theirs is { } other && other.IsNumber && mine.IsNumber && other.AsDouble > mine.AsDouble ? theirs
                : ours;
            if (chosen is { } value)
                merged[key] = value;
            else
                merged.Remove(key);
        }
        return merged;
    }

    /// <summary>Writes <paramref name="bytes"/> to a temp file of its own and renames it over the store file, keeping the old one as the backup where it can.</summary>
    private void WriteReplacing(byte[] bytes)
    {
        var existing = Kind(FilePath);
        if (existing is not (null or FileKind.Regular))
            throw new IOException($"'{FilePath}' is {FileStatus.Describe(existing.Value)}, not a file; move it away so that the game can save");
        RemoveLeftoverTemps();
        var temp = $"{FilePath}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                var stream = TempStream(file);
                stream.Write(bytes);
                stream.Flush();
                file.Flush(flushToDisk: true);
            }
            if (existing is null)
            {
                File.Move(temp, FilePath);
                return;
            }
            var backup = Kind(BackupPath);
            if (backup is null or FileKind.Regular or FileKind.SymbolicLink)
            {
                // Replace keeps the old file as the backup (by a hard link where it can) and renames the temp
                // file over it, so some complete copy is on disk at every moment.
                File.Replace(temp, FilePath, BackupPath, ignoreMetadataErrors: true);
                return;
            }
            _log.Warning($"'{BackupPath}' is {FileStatus.Describe(backup.Value)}, not a file: saved without a backup");
            File.Move(temp, FilePath, overwrite: true);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    /// <summary>The store's lock, waited for a while when another copy of the game holds it.</summary>
    private FileStream TakeLock()
    {
        var spin = new SpinWait();
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (Kind(LockPath) == FileKind.Regular)
            {
                if (attempt >= LockAttempts)
                    throw new IOException($"Another copy of the game held the store's lock '{LockPath}' too long", e);
                spin.SpinOnce(sleep1Threshold: 0);
            }
            catch (IOException e) when (Kind(LockPath) is { } kind && kind != FileKind.Regular)
            {
                throw new IOException($"The store's lock '{LockPath}' is {FileStatus.Describe(kind)}, not a file", e);
            }
        }
    }

    /// <summary>Temp files of saves that stopped midway; only called with the lock held.</summary>
    private void RemoveLeftoverTemps()
    {
        var name = Path.GetFileName(FilePath);
        foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(FilePath)!, name + ".*.tmp"))
        {
            if (Path.GetFileName(file).Length == name.Length + 1 + 32 + 4 && Kind(file) == FileKind.Regular)
                TryDelete(file);
        }
    }

    /// <summary>What is at <paramref name="path"/> itself (a link is not followed); null when nothing is.</summary>
    private static FileKind? Kind(string path)
    {
        if (!FileStatus.IsSupported)
            return Directory.Exists(path) ? FileKind.Directory : File.Exists(path) ? FileKind.Regular : null;
        try
        {
            return FileStatus.Of(path, followLink: false).Kind;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void MoveAside(string path, string reason)
    {
        for (var n = 1; ; n++)
        {
            var aside = $"{path}.corrupt-{n}";
            if (File.Exists(aside) || Directory.Exists(aside))
                continue;
            try
            {
                File.Move(path, aside);
                _log.Warning($"Store file '{path}' is corrupt ({reason}); moved it to '{aside}' and did not use it");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Store file '{path}' is corrupt ({reason}) and could not be moved aside: {e.Message}");
            }
            return;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (Kind(path) == FileKind.Regular)
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temp file is never read; a leftover one is removed by the next save.
        }
    }

    private static string CheckKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key;
    }
}
