using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bascule.Engine.Files;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;

namespace Game;

/// <summary>
/// Copies of remote resources on disk, so the game can start from the last downloaded copy when the server
/// cannot be reached. A resource is named by a descriptor, a JSON object with its "url" and a stamp "mtime".
/// The body lives in the cache directory under the MD5 of its address; the info file beside it holds the
/// descriptor it was downloaded for, plus the body's length and digest, and only an entry whose body matches
/// them is ever loaded (see <see cref="CacheEntryFiles"/> for how a write never leaves a torn entry). A download
/// replaces the stored copy only once its caller has taken it. Loaded bodies are kept in memory, keyed by the
/// very descriptor object they were loaded for.
/// </summary>
public class CacheManager
{
    public const string CacheFolder = "cache";
    public const string InfoExtension = CacheEntryFiles.InfoExtension;
    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };

    [Inject] private NetworkManager _net = null!;
    [Inject] private GamePaths _paths = null!;
    [Inject] private HttpSettings _http_settings = null!;
    [Inject] private Log _log = null!;
    private Dictionary<JsonObject, CacheData> _caches = new(ReferenceEqualityComparer.Instance);
    private bool _store_failure_said;

    /// <summary>Base address of relative descriptor URLs; empty means every URL must be absolute.</summary>
    public string Host { get; set; } = "";

    /// <summary>The data directory + "/cache/".</summary>
    public string GetCacheDirectory() => Path.Combine(_paths.DataDirectory, CacheFolder) + Path.DirectorySeparatorChar;

    /// <summary>A routine: the valid local copy if there is one (within its first step), else a download.</summary>
    public IEnumerator LoadData<T>(JsonObject descriptor, Action<float>? onProgressChanged, Action? onSuccess, Action? onError)
    {
        onProgressChanged?.Invoke(0f);
        if (LoadLocalData<T>(descriptor, true))
        {
            onProgressChanged?.Invoke(1f);
            onSuccess?.Invoke();
            yield break;
        }
        yield return LoadRemoteData<T>(descriptor, onProgressChanged, onSuccess, onError);
    }

    /// <summary>
    /// Loads the stored copy for the descriptor's address, whatever its stamp, or with <paramref name="validate"/>
    /// only when its info file also carries this stamp. Only an intact entry loads: its info file names this
    /// address and records the length and digest its body matches. False when there is none; a damaged entry
    /// (a body without a readable info file included) is logged and counts as missing.
    /// </summary>
    /// <exception cref="ArgumentException">The address is invalid, or <typeparamref name="T"/> is neither text nor bytes.</exception>
    public bool LoadLocalData<T>(JsonObject descriptor, bool validate)
    {
        var address = _get_address(descriptor);
        var name = _get_name(address);
        var path = GetCacheDirectory() + name;
        _check_type<T>("Can't read cache from " + path);
        if (!_read_entry(address, path, out var info, out var bytes))
            return false;
        if (validate && !CacheDescriptor.IsValid(descriptor, info))
            return false;
        _add(descriptor, name, _decode<T>(bytes), address, path);
        return true;
    }

    /// <summary>
    /// A routine that downloads the resource, loads it, calls <paramref name="onSuccess"/> and then stores it.
    /// When <paramref name="onSuccess"/> raises, the caller could not use the body: it is forgotten, the stored
    /// copy stays as it was, and the request ends in <paramref name="onError"/> like any failed download. A body
    /// that could not be stored is still loaded (one warning). "file://" addresses are read from the local file
    /// they name. <paramref name="maxBytes"/> lowers the limit on the body's size for this download.
    /// </summary>
    /// <exception cref="ArgumentException">The address is invalid (raised at once, before any routine exists).</exception>
    public IEnumerator LoadRemoteData<T>(JsonObject descriptor, Action<float>? onProgressChanged, Action? onSuccess, Action? onError, long? maxBytes = null)
    {
        var address = _get_address(descriptor);
        var name = _get_name(address);
        var path = GetCacheDirectory() + name;
        // The body is taken as the bytes that came, and those very bytes are stored: it is never encoded again.
        Action<byte[]> received = bytes =>
        {
            _check_type<T>("Can't update file " + path);
            _receive(descriptor, name, address, path, bytes, _decode<T>(bytes), onSuccess);
        };
        Action failed = () => _on_failed(address, onError);
        return address.StartsWith("file://", StringComparison.Ordinal)
            ? _read_local_file(address, Math.Min(maxBytes ?? long.MaxValue, _http_settings.MaxResponseBytes), onProgressChanged, received, failed)
            : _net.GetBodyRoutine(address, received, failed, onProgressChanged, maxBytes);
    }

    /// <summary>The loaded body for this very descriptor object.</summary>
    /// <exception cref="ArgumentException">"Cache not loaded:\n{0}" when nothing is loaded for it.</exception>
    public T GetData<T>(JsonObject descriptor) => (T)_entry(descriptor).Data;

    /// <summary>The "mtime" of a loaded descriptor.</summary>
    /// <exception cref="ArgumentException">"Cache not loaded:\n{0}" when nothing is loaded for it.</exception>
    public int GetLastModification(JsonObject descriptor) => CacheDescriptor.Mtime(_entry(descriptor).Source) ?? 0;

    /// <summary>A routine that reports the size of the valid local copy, else the server's content length (0 on failure).</summary>
    public IEnumerator GetDataLength(JsonObject descriptor, Action<long> callback)
    {
        var address = _get_address(descriptor);
        var path = GetCacheDirectory() + _get_name(address);
        if (_read_entry(address, path, out var info, out var bytes) && CacheDescriptor.IsValid(descriptor, info))
        {
            callback(bytes.Length);
            yield break;
        }
        if (address.StartsWith("file://", StringComparison.Ordinal))
        {
            callback(CacheFiles.LocalLength(address));
            yield break;
        }
        yield return _net.GetContentLength(address, callback);
    }

    /// <summary>
    /// Imports files shipped with the application, each with its info file (path + ".cache"), into the cache
    /// directory (created when missing): a shipped copy replaces a cached one with a smaller stamp and is
    /// deleted otherwise. It is written as a downloaded entry is, its length and digest recorded. A failing file
    /// operation ends the import; a shipped pair whose entry another writer holds stays for the next import.
    /// </summary>
    public void AddToCacheFolder(IEnumerable<string> files)
    {
        foreach (var file in files)
        {
            if (Path.GetExtension(file) == InfoExtension)
                continue;
            var source = Path.GetFullPath(file);
            var sourceInfo = source + InfoExtension;
            if (!File.Exists(source))
            {
                _log.Error("Can't add to cache folder: File not exists: " + source);
                continue;
            }
            if (!File.Exists(sourceInfo))
            {
                _log.Error("Can't add to cache folder: File .cache not exists: " + sourceInfo);
                continue;
            }
            var shipped = _read_info(sourceInfo);
            if (shipped is null)
                continue;
            var target = GetCacheDirectory() + _get_name(_get_address(shipped));
            var targetInfo = target + InfoExtension;
            if (File.Exists(targetInfo))
            {
                var cached = _read_info(targetInfo);
                if (cached is not null && (CacheDescriptor.Mtime(cached) ?? 0) >= (CacheDescriptor.Mtime(shipped) ?? 0))
                {
                    _log.Info("Delete preload file " + source);
                    File.Delete(source);
                    _log.Info("Delete preload file cache " + sourceInfo);
                    File.Delete(sourceInfo);
                    continue;
                }
                _log.Info("Replace " + targetInfo + " to " + sourceInfo);
                _log.Info("Replace " + target + " to " + source);
            }
            else
            {
                _log.Info("Move " + source + " to " + target);
                _log.Info("Move " + sourceInfo + " to " + targetInfo);
            }
            if (!CacheEntryFiles.Write(target, RegularFile.ReadAllBytes(source), shipped))
            {
                _log.Info("Cache busy " + target + ": left for the next import");
                continue;
            }
            File.Delete(source);
            File.Delete(sourceInfo);
        }
    }

    /// <summary>Deletes the files of the cache directory; with <paramref name="onlyNotLoaded"/> those of loaded entries stay.</summary>
    public void ClearCacheDirectory(bool onlyNotLoaded)
    {
        var directory = GetCacheDirectory();
        if (!Directory.Exists(directory))
            return;
        var keep = new HashSet<string>(StringComparer.Ordinal);
        if (onlyNotLoaded)
        {
            foreach (var entry in _caches.Values)
            {
                keep.Add(entry.Name);
                keep.Add(entry.Name + InfoExtension);
            }
        }
        foreach (var file in Directory.GetFiles(directory))
        {
            if (keep.Contains(Path.GetFileName(file)))
                continue;
            File.Delete(file);
            _log.Info("Cache file deleted:\n" + file);
        }
    }

    /// <summary>Forgets every loaded entry; the files stay, so later local loads find them again.</summary>
    public void ClearCache() => _caches = new Dictionary<JsonObject, CacheData>(ReferenceEqualityComparer.Instance);

    /// <summary>The descriptor's "url" as it stands when absolute, else joined with <see cref="Host"/>.</summary>
    private string _get_address(JsonObject descriptor)
    {
        var url = CacheDescriptor.Url(descriptor) ?? throw new ArgumentException("Invalid address " + descriptor["url"]?.ToJsonString());
        if (url.StartsWith("http://", StringComparison.Ordinal) || url.StartsWith("https://", StringComparison.Ordinal)
            || url.StartsWith("file://", StringComparison.Ordinal))
            return url;
        if (string.IsNullOrEmpty(Host))
            throw new ArgumentException("Invalid address " + url);
        return Host.EndsWith('/') || Host.EndsWith('\\') ? Host + url : Host + "/" + url;
    }

    private static string _get_name(string address) => Md5Digest.Hex(address);

    private CacheData _entry(JsonObject descriptor) =>
        _caches.TryGetValue(descriptor, out var entry)
            ? entry
            : throw new ArgumentException("Cache not loaded:\n" + descriptor.ToJsonString(_indented));

    private void _add(JsonObject descriptor, string name, object body, string address, string path)
    {
        if (_caches.TryAdd(descriptor, new CacheData(descriptor, name, body)))
            _log.Info("Cache loaded " + address + ":\n" + path);
        else
            _log.Warning("Already cache loaded " + address + ":\n" + path);
    }

    /// <summary>Loads a downloaded body for its caller; it counts as loaded, and is stored, only once the caller took it.</summary>
    private void _receive(JsonObject descriptor, string name, string address, string path, byte[] bytes, object body, Action? onSuccess)
    {
        var added = _caches.TryAdd(descriptor, new CacheData(descriptor, name, body));
        if (!added)
            _log.Warning("Already cache loaded " + address + ":\n" + path);
        try
        {
            onSuccess?.Invoke();
        }
        catch
        {
            if (added)
                _caches.Remove(descriptor);
            throw;
        }
        if (added)
            _log.Info("Cache loaded " + address + ":\n" + path);
        _store(descriptor, address, path, bytes);
    }

    /// <summary>Writes the entry's files; a failure is one warning, since the body is loaded already.</summary>
    private void _store(JsonObject descriptor, string address, string path, byte[] bytes)
    {
        try
        {
            if (!CacheEntryFiles.Write(path, bytes, descriptor))
            {
                _log.Info("Cache busy " + address + ":\n" + path + "\nanother writer is storing it");
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk fails every entry alike: said once, the rest go to the debug log.
            var said = "Can't store cache " + address + ":\n" + path + "\n" + e.Message;
            if (_store_failure_said)
            {
                _log.Debug(said);
                return;
            }
            _store_failure_said = true;
            _log.Warning(said + "\nThe game plays on with what it received; the cache keeps its earlier copies");
            return;
        }
        _log.Info("Cache received " + address + ":\n" + path);
    }

    private void _on_failed(string address, Action? onError)
    {
        if (onError is null)
        {
            _log.Error("Can't receive cache " + address);
            return;
        }
        _log.Warning("Can't receive cache " + address);
        onError();
    }

    private static object _decode<T>(byte[] bytes) =>
        typeof(T) == typeof(string) ? Encoding.UTF8.GetString(_without_bom(bytes)) : bytes;

    private static ReadOnlySpan<byte> _without_bom(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        return span.StartsWith("\uFEFF"u8) ? span[3..] : span;
    }

    private static void _check_type<T>(string what)
    {
        if (typeof(T) != typeof(string) && typeof(T) != typeof(byte[]))
            throw new ArgumentException(what + ": Unknown type " + typeof(T).FullName);
    }

    /// <summary>The stored descriptor; null when the info file is missing or is not a JSON object (logged).</summary>
    private JsonObject? _read_info(string infoPath)
    {
        if (!File.Exists(infoPath))
            return null;
        try
        {
            if (CacheEntryFiles.ParseInfo(infoPath) is JsonObject info)
                return info;
            _log.Warning("Can't read cache info " + infoPath + ": not a JSON object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Warning("Can't read cache info " + infoPath + ": " + e.Message);
        }
        return null;
    }

    /// <summary>
    /// The intact entry stored for <paramref name="address"/>: false when there is none, and when it is damaged or
    /// its info file names another address (logged as damaged).
    /// </summary>
    private bool _read_entry(string address, string path, out JsonObject info, out byte[] bytes)
    {
        if (!CacheEntryFiles.TryRead(path, _http_settings.MaxResponseBytes, out info, out bytes, out var damage))
        {
            if (damage is not null)
                _log.Warning("Cache damaged " + address + ":\n" + path + "\n" + damage);
            return false;
        }
        if (_names(info, address))
            return true;
        _log.Warning("Cache damaged " + address + ":\n" + path + "\nthe info file names another address");
        return false;
    }

    private bool _names(JsonObject info, string address)
    {
        try
        {
            return _get_address(info) == address;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>Reads the local file a "file://" address names, in the routine's first step.</summary>
    private IEnumerator _read_local_file(string address, long limit, Action<float>? onProgressChanged, Action<byte[]> received, Action failed)
    {
        byte[] bytes;
        try
        {
            bytes = CacheFiles.ReadAll(CacheFiles.LocalPath(address), limit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            onProgressChanged?.Invoke(1f);
            _log.Error("GET " + address + "\n" + e.Message);
            _guard(failed);
            yield break;
        }
        onProgressChanged?.Invoke(1f);
        try
        {
            received(bytes);
        }
        catch (Exception e)
        {
            _log.Error(e.Message);
            _guard(failed);
        }
    }

    // The failure callback of a local read may raise (as a caller's callback may); it never stops the frame.
    private void _guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            _log.Error(e.Message);
        }
    }
}
