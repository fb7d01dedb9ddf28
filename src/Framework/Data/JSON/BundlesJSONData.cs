using System.Collections;
using System.Text.Json.Nodes;
using Bascule.Engine.Bundles;
using Bascule.Engine.Content;

namespace Game.Data;

/// <summary>
/// Loads the engine's asset bundles from a JSON object that lists, under each platform's name ("linux",
/// "windows", "osx"; any case), the cache descriptors of that platform's bundles. It measures them all, then
/// downloads them one by one through the cache (progress in megabytes), opens and indexes them; assets are
/// later loaded by name. When two bundles provide one asset name, the one with the greater "mtime" wins, and
/// on equal stamps the later one.
/// </summary>
public class BundlesJSONData : BaseJSONDataReceiver, IDisposable
{
    /// <summary>The content folder whose files are imported into the cache before the bundles load.</summary>
    public const string PreloadFolder = "Preload";

    private const float BytesPerMegabyte = 1024f * 1024f;

    private readonly GamePaths _paths;
    private readonly ContentLibrary? _content;
    private readonly List<AssetBundle> _all_bundles = new();
    private readonly Dictionary<string, AssetBundle> _bundles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stamps = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);

    /// <param name="content">Builds template assets; without it only text and byte assets load.</param>
    public BundlesJSONData(JSONDataReceiverConfig config, GamePaths paths, ContentLibrary? content = null)
        : base(config)
    {
        _paths = paths;
        _content = content;
    }

    /// <summary>Whether the last <see cref="Receive(JsonNode, Action{BaseJSONDataReceiver}, Action)"/> has finished.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Megabytes (2^20 bytes) loaded so far by the current receive.</summary>
    public float LoadedSize { get; private set; }

    /// <summary>Megabytes that the current receive loads in all, known once every bundle is measured.</summary>
    public float MaxSize { get; private set; }

    /// <summary>
    /// A routine that unloads what the previous one opened, then measures, downloads, opens and indexes the
    /// running platform's bundles. The callbacks are not used: <see cref="IsDone"/> tells the end; an error
    /// ends the routine (logged) and leaves it false.
    /// </summary>
    public override IEnumerator Receive(JsonNode? json, Action<BaseJSONDataReceiver>? onSuccess = null, Action? onError = null) =>
        new GuardedRoutine(_load_bundles(json), _config!.Log);

    /// <summary>A routine that loads the asset <paramref name="path"/> from the bundle providing it and keeps it; nothing when no bundle does.</summary>
    public IEnumerator LoadAsset<T>(string path) where T : class => new GuardedRoutine(_load_asset<T>(path), _config!.Log);

    /// <summary>The loaded asset <paramref name="path"/>, or null when it was not loaded; an asset of another type raises.</summary>
    public T? GetAsset<T>(string path) where T : class => _assets.TryGetValue(path, out var asset) ? (T)asset : null;

    /// <summary>Unloads every open bundle and forgets them; with <paramref name="unloadAllLoadedObjects"/> the loaded assets too.</summary>
    public void UnloadBundles(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in _all_bundles)
            bundle.Unload(unloadAllLoadedObjects);
        _all_bundles.Clear();
        _bundles.Clear();
        _stamps.Clear();
        if (unloadAllLoadedObjects)
            _assets.Clear();
    }

    public void Dispose() => UnloadBundles(true);

    private IEnumerator _load_bundles(JsonNode? json)
    {
        var cache = _config!.Cache;
        IsDone = false;
        LoadedSize = 0f;
        MaxSize = 0f;
        var preload = Path.Combine(_paths.ContentDirectory, PreloadFolder);
        if (Directory.Exists(preload))
            cache.AddToCacheFolder(Directory.GetFiles(preload));
        UnloadBundles(true);
        var descriptors = _descriptors(json);
        var sizes = new float[descriptors.Count];
        for (var i = 0; i < descriptors.Count; i++)
        {
            long length = 0;
            yield return cache.GetDataLength(descriptors[i], measured => length = measured);
            sizes[i] = length / BytesPerMegabyte;
            MaxSize += sizes[i];
        }
        for (var i = 0; i < descriptors.Count; i++)
        {
            var descriptor = descriptors[i];
            var start = LoadedSize;
            var size = sizes[i];
            yield return cache.LoadData<byte[]>(descriptor, progress => LoadedSize = start + size * progress, null, null);
            var bundle = AssetBundle.Open(CacheDescriptor.Url(descriptor) ?? "", cache.GetData<byte[]>(descriptor), _content);
            _index(bundle, CacheDescriptor.Mtime(descriptor) ?? 0);
            LoadedSize = start + size;
        }
        IsDone = true;
    }

    private void _index(AssetBundle bundle, int stamp)
    {
        if (bundle.AssetNames.Count == 0)
        {
            _config!.Log.Error("Bundle " + bundle.Name + " is empty!");
            bundle.Unload(true);
            return;
        }
        foreach (var name in bundle.AssetNames)
        {
            if (_stamps.TryGetValue(name, out var provided) && provided > stamp)
                continue;
            _stamps[name] = stamp;
            _bundles[name] = bundle;
        }
        _all_bundles.Add(bundle);
    }

    /// <summary>The descriptors listed under the running platform's name.</summary>
    private static List<JsonObject> _descriptors(JsonNode? json)
    {
        var platform = BundlePlatform.Current;
        foreach (var (name, list) in JsonNodes.AsObject(json))
        {
            if (!string.Equals(name, platform, StringComparison.OrdinalIgnoreCase))
                continue;
            var descriptors = new List<JsonObject>();
            foreach (var descriptor in JsonNodes.AsArray(list))
                descriptors.Add(JsonNodes.AsObject(descriptor));
            return descriptors;
        }
        throw new PlatformNotSupportedException("Not supported platform");
    }

    private IEnumerator _load_asset<T>(string path) where T : class
    {
        if (!_bundles.TryGetValue(path, out var bundle))
            yield break;
        var asset = bundle.Load<T>(path);
        if (!_assets.TryAdd(path, asset))
            _config!.Log.Error("Already asset loaded " + path);
    }
}
