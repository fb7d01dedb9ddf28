using Bascule.Engine.Logging;

namespace Bascule.Engine.Storage;

/// <summary>
/// Integers, floats and strings by key, kept in a JSON file of a data directory. Every change is saved at
/// once unless <see cref="AutoSave"/> is off, in which case changes wait for <see cref="Save"/>. The file is written to a temp file beside it, flushed to disk and renamed over the old one, whose
/// content stays behind as the ".bak" copy. Loading tries the file, then the ".bak", then starts empty; a
/// file that does not parse is moved aside (".corrupt-N") with a warning, never overwritten.
/// </summary>
public sealed class KeyValueStore
{
    public const string DefaultFileName = "prefs.json";

    private readonly Dictionary<string, StoredValue> _values;
    private readonly Log _log;

    public KeyValueStore(string dataDirectory, Log log, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (Path.GetFileName(fileName) != fileName)
            throw new ArgumentException($"The store file name '{fileName}' must be a plain file name", nameof(fileName));
        _log = log;
        FilePath = Path.Combine(Path.GetFullPath(dataDirectory), fileName);
        _values = Load();
    }

    /// <summary>The store's file; the backup is this path + ".bak".</summary>
    public string FilePath { get; }

    public string BackupPath => FilePath + ".bak";

    private string TempPath => FilePath + ".tmp";

    /// <summary>Whether every change is written at once (the default); when off, changes wait for <see cref="Save"/>.</summary>
    public bool AutoSave { get; set; } = true;

    /// <summary>Changes are waiting for <see cref="Save"/> (made while <see cref="AutoSave"/> was off, or not written).</summary>
    public bool HasUnsavedChanges { get; private set; }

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

    /// <summary>Writes the store to disk. Returns false, with an error in the log, when the file could not be written.</summary>
    public bool Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var bytes = StoreFormat.Write(_values);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            // Replace keeps the old file as the backup (by a hard link where it can) and renames the temp
            // file over it, so some complete copy is on disk at every moment.
            if (File.Exists(FilePath))
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true);
            else
                File.Move(TempPath, FilePath);
            HasUnsavedChanges = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(TempPath);
            _log.Error($"Could not save the store file '{FilePath}': {e.Message}");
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
            if (!File.Exists(path))
                return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Could not read the store file '{path}': {e.Message}");
            return null;
        }
        try
        {
            return StoreFormat.Read(bytes);
        }
        catch (FormatException e)
        {
            MoveAside(path, e.Message);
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
            if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The temp file is never read; a leftover one is replaced by the next save.
        }
    }

    private static string CheckKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key;
    }
}
