using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;

namespace Game;

/// <summary>
/// Copies of remote resources on disk, so the game can start from the last downloaded copy when the server
/// cannot be reached. A resource is named by a descriptor, a JSON object with its "url" and a stamp "mtime".
/// The body lives in the cache directory under the MD5 of its address; the info file beside it holds the
/// descriptor it was downloaded for, plus the body's length and digest so that a damaged body is never taken
/// for a good one. Both are written through a temp file and a rename. Loaded bodies are kept in memory, keyed
/// by the very descriptor object they were loaded for.
/// </summary>
public class CacheManager
{
    public const string CacheFolder = "cache";
    public const string InfoExtension = ".cache";
    private const string LengthKey = "data_length";
    private const string DigestKey = "data_md5";
    private static readonly JsonSerializerOptions _indented = new() { WriteIndented = true };
    private static readonly UTF8Encoding _utf8 = new(encoderShouldEmitUTF8Identifier: false);

    [Inject] private NetworkManager _net = null!;
    [Inject] private GamePaths _paths = null!;
    [Inject] private HttpSettings _http_settings = null!;
    [Inject] private Log _log = null!;
    private Dictionary<JsonObject, CacheData> _caches = new(ReferenceEqualityComparer.Instance);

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
    /// Loads the stored copy; with <paramref name="validate"/> only when its info file names this url and stamp.
    /// False when there is no data file, no matching info file, or the body does not match its recorded length
    /// and digest. Without validation a body without an info file (or with an unreadable one) is taken as is.
    /// </summary>
    /// <exception cref="ArgumentException">The address is invalid, or <typeparamref name="T"/> is neither text nor bytes.</exception>
    public bool LoadLocalData<T>(JsonObject descriptor, bool validate)
    {
        var address = _get_address(descriptor);
        var name = _get_name(address);
        var path = GetCacheDirectory() + name;
        if (!File.Exists(path))
            return false;
        var info = _read_info(path + InfoExtension);
        if (validate && (info is null || !CacheDescriptor.IsValid(descriptor, info)))
            return false;
        _check_type<T>("Can't read cache from " + path);
        if (!_read_body(path, info, address, out var bytes))
            return false;
        _add(descriptor, name, _decode<T>(bytes), address, path);
        return true;
    }

    /// <summary>
    /// A routine that downloads the resource, writes its data and info files, loads it and calls
    /// <paramref name="onSuccess"/>; any failure, writing included, ends in <paramref name="onError"/>.
    /// "file://" addresses are read from the local file they name.
    /// </summary>
    /// <exception cref="ArgumentException">The address is invalid (raised at once, before any routine exists).</exception>
    public IEnumerator LoadRemoteData<T>(JsonObject descriptor, Action<float>? onProgressChanged, Action? onSuccess, Action? onError)
    {
        var address = _get_address(descriptor);
        var name = _get_name(address);
        var path = GetCacheDirectory() + name;
        Action<T> received = body => _store(descriptor, name, address, path, body, onSuccess);
        Action failed = () => _on_failed(address, onError);
        return address.StartsWith("file://", StringComparison.Ordinal)
            ? _read_local_file(address, path, onProgressChanged, received, failed)
            : _net.GetRoutine(address, received, failed, null, onProgressChanged);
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
        if (File.Exists(path) && _read_info(path + InfoExtension) is { } info && CacheDescriptor.IsValid(descriptor, info) && _matches_length(path, info))
        {
            callback(new FileInfo(path).Length);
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
    /// deleted otherwise. A failing file operation ends the import.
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
            Directory.CreateDirectory(GetCacheDirectory());
            if (File.Exists(targetInfo))
                _replace_if_newer(source, sourceInfo, target, targetInfo, shipped);
            else
            {
                // Body first: a stop in between leaves a body without info, which counts as missing.
                _log.Info("Move " + source + " to " + target);
                File.Move(source, target, overwrite: true);
                _log.Info("Move " + sourceInfo + " to " + targetInfo);
                File.Move(sourceInfo, targetInfo);
            }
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

    private void _store<T>(JsonObject descriptor, string name, string address, string path, T body, Action? onSuccess)
    {
        var bytes = _encode(path, body);
        var infoPath = path + InfoExtension;
        // The old info goes first: a stop before the new one is written leaves a body without info, which
        // validated loads treat as missing rather than as the old version.
        if (File.Exists(infoPath))
            File.Delete(infoPath);
        _update_file(path, bytes);
        var info = (JsonObject)descriptor.DeepClone();
        info[LengthKey] = bytes.Length;
        info[DigestKey] = CacheFiles.Digest(bytes);
        _update_file(infoPath, _encode(infoPath, info.ToJsonString(_indented)));
        _add(descriptor, name, body!, address, path);
        _log.Info("Cache received " + address + ":\n" + path);
        onSuccess?.Invoke();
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

    private static void _update_file(string path, byte[] bytes) => CacheFiles.WriteAtomically(path, bytes);

    /// <summary>A text body as UTF-8, a byte body as is.</summary>
    private static byte[] _encode<T>(string path, T body) => body switch
    {
        byte[] bytes => bytes,
        string text => _utf8.GetBytes(text),
        _ => throw new ArgumentException("Can't update file " + path + ": Unknown type " + typeof(T).FullName),
    };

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
            if (JsonNode.Parse(File.ReadAllBytes(infoPath)) is JsonObject info)
                return info;
            _log.Warning("Can't read cache info " + infoPath + ": not a JSON object");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            _log.Warning("Can't read cache info " + infoPath + ": " + e.Message);
        }
        return null;
    }

    /// <summary>Reads the body and checks it against the length and digest its info file recorded, if any.</summary>
    private bool _read_body(string path, JsonObject? info, string address, out byte[] bytes)
    {
        try
        {
            bytes = CacheFiles.ReadAll(path, _http_settings.MaxResponseBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning("Can't read cache from " + path + ": " + e.Message);
            bytes = [];
            return false;
        }
        if (info is null || _recorded_length(info) is not { } length)
            return true;
        if (length == bytes.Length && info[DigestKey] is JsonValue digest && digest.TryGetValue<string>(out var text) && text == CacheFiles.Digest(bytes))
            return true;
        _log.Warning("Cache damaged " + address + ":\n" + path);
        return false;
    }

    private static long? _recorded_length(JsonObject info) =>
        info[LengthKey] is JsonValue value && value.TryGetValue<long>(out var length) ? length : null;

    private static bool _matches_length(string path, JsonObject info) =>
        _recorded_length(info) is not { } length || length == new FileInfo(path).Length;

    private void _replace_if_newer(string source, string sourceInfo, string target, string targetInfo, JsonObject shipped)
    {
        var cached = _read_info(targetInfo);
        if (cached is null || (CacheDescriptor.Mtime(cached) ?? 0) < (CacheDescriptor.Mtime(shipped) ?? 0))
        {
            _log.Info("Replace " + targetInfo + " to " + sourceInfo);
            File.Delete(targetInfo);
            _log.Info("Replace " + target + " to " + source);
            File.Move(source, target, overwrite: true);
            File.Move(sourceInfo, targetInfo);
            return;
        }
        _log.Info("Delete preload file " + source);
        File.Delete(source);
        _log.Info("Delete preload file cache " + sourceInfo);
        File.Delete(sourceInfo);
    }

    /// <summary>Reads the local file a "file://" address names, in the routine's first step.</summary>
    private IEnumerator _read_local_file<T>(string address, string path, Action<float>? onProgressChanged, Action<T> received, Action failed)
    {
        byte[] bytes;
        try
        {
            bytes = CacheFiles.ReadAll(CacheFiles.LocalPath(address), _http_settings.MaxResponseBytes);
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
            _check_type<T>("Can't update file " + path);
            received((T)_decode<T>(bytes));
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
