using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Bascule.Engine.Content;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Bundles;

/// <summary>
/// A packaged set of named assets: a zip archive whose "manifest.json" maps each asset name to its kind and
/// to the archive entry that holds it, <c>{ "bridge": { "type": "text", "entry": "texts/bridge.txt" } }</c>.
/// Opening checks the whole archive before anything is used: entry names are plain relative paths (nothing
/// can point outside the archive), sizes and counts are bounded, every asset's entry exists. Assets are
/// unpacked when loaded; every failure is an <see cref="AssetBundleException"/> that names the bundle.
/// </summary>
public sealed class AssetBundle : IDisposable
{
    public const string ManifestEntry = "manifest.json";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ZipArchive _archive;
    private readonly Dictionary<string, (AssetKind Kind, ZipArchiveEntry Entry)> _assets;
    private readonly ContentLibrary? _content;
    private readonly AssetBundleLimits _limits;
    private readonly List<SceneObject> _templates = new();

    private AssetBundle(string name, ZipArchive archive, Dictionary<string, (AssetKind, ZipArchiveEntry)> assets,
        List<string> names, ContentLibrary? content, AssetBundleLimits limits)
    {
        Name = name;
        _archive = archive;
        _assets = assets;
        AssetNames = names.AsReadOnly();
        _content = content;
        _limits = limits;
    }

    public string Name { get; }

    /// <summary>The asset names, in manifest order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>
    /// Opens a bundle from its archive bytes. <paramref name="content"/> builds template assets (without it
    /// they cannot be loaded); <paramref name="limits"/> defaults to <see cref="AssetBundleLimits.Default"/>.
    /// </summary>
    public static AssetBundle Open(string name, byte[] bytes, ContentLibrary? content = null, AssetBundleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        limits ??= AssetBundleLimits.Default;
        if (bytes.Length > limits.MaxArchiveBytes)
            throw Fail(name, $"the archive is {bytes.Length} bytes, more than the {limits.MaxArchiveBytes} allowed");
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw Fail(name, "not a readable archive: " + e.Message, e);
        }
        try
        {
            var entries = CheckEntries(name, archive, limits);
            var (assets, names) = ReadManifest(name, entries, limits);
            return new AssetBundle(name, archive, assets, names, content, limits);
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    public bool Contains(string asset) => _assets.ContainsKey(asset);

    public AssetKind KindOf(string asset) => Find(asset).Kind;

    /// <summary>The asset as <typeparamref name="T"/>: string for text, byte[] for bytes, <see cref="SceneObject"/> for a template.</summary>
    public T Load<T>(string asset) where T : class => (T)Load(asset, typeof(T));

    public object Load(string asset, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var (kind, entry) = Find(asset);
        var loads = kind switch
        {
            AssetKind.Text => typeof(string),
            AssetKind.Bytes => typeof(byte[]),
            _ => typeof(SceneObject),
        };
        if (!type.IsAssignableFrom(loads))
            throw Fail(Name, $"the asset '{asset}' is {KindName(kind)} and loads as {loads.Name}, not as {type.Name}");
        if (kind == AssetKind.Template && _content is null)
            throw Fail(Name, $"the asset '{asset}' is a template, and the bundle was opened without a content library");
        var bytes = ReadEntry(Name, entry, _limits.MaxAssetBytes);
        switch (kind)
        {
            case AssetKind.Text:
                try
                {
                    return StrictUtf8.GetString(bytes.AsSpan().StartsWith("\uFEFF"u8) ? bytes.AsSpan(3) : bytes);
                }
                catch (DecoderFallbackException e)
                {
                    throw Fail(Name, $"the asset '{asset}' is not UTF-8 text", e);
                }
            case AssetKind.Bytes:
                return bytes;
            default:
                var source = new ContentSource(Name + "/" + entry.FullName, bytes);
                var template = new SceneBuilder(_content!, source).BuildTemplate(ContentParser.Parse(source), asset[(asset.LastIndexOf('/') + 1)..]);
                _templates.Add(template);
                return template;
        }
    }

    /// <summary>
    /// Closes the archive; later loads fail. With <paramref name="unloadAllLoadedObjects"/> the templates
    /// built from it are destroyed too (at the end of the frame), so nothing can be copied from them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
            return;
        IsUnloaded = true;
        _archive.Dispose();
        if (unloadAllLoadedObjects)
        {
            foreach (var template in _templates)
                template.World.Destroy(template);
        }
        _templates.Clear();
    }

    public void Dispose() => Unload(false);

    private (AssetKind Kind, ZipArchiveEntry Entry) Find(string asset)
    {
        if (IsUnloaded)
            throw Fail(Name, $"it is unloaded, so the asset '{asset}' cannot be loaded");
        return _assets.TryGetValue(asset, out var found) ? found : throw Fail(Name, $"there is no asset '{asset}'");
    }

    /// <summary>Every file entry by name, after checking names, count and declared sizes.</summary>
    private static Dictionary<string, ZipArchiveEntry> CheckEntries(string name, ZipArchive archive, AssetBundleLimits limits)
    {
        if (archive.Entries.Count > limits.MaxEntries)
            throw Fail(name, $"the archive has {archive.Entries.Count} entries, more than the {limits.MaxEntries} allowed");
        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var entry in archive.Entries)
        {
            var directory = entry.FullName.EndsWith('/');
            CheckEntryName(name, directory ? entry.FullName[..^1] : entry.FullName);
            if (directory)
                continue;
            if (entry.FullName != ManifestEntry && entry.Length > limits.MaxAssetBytes)
                throw Fail(name, $"the entry '{entry.FullName}' unpacks to {entry.Length} bytes, more than the {limits.MaxAssetBytes} allowed");
            if (!entries.TryAdd(entry.FullName, entry))
                throw Fail(name, $"the entry '{entry.FullName}' is in the archive twice");
        }
        return entries;
    }

    private static (Dictionary<string, (AssetKind, ZipArchiveEntry)>, List<string>) ReadManifest(
        string name, Dictionary<string, ZipArchiveEntry> entries, AssetBundleLimits limits)
    {
        if (!entries.TryGetValue(ManifestEntry, out var manifestEntry))
            throw Fail(name, "the archive has no " + ManifestEntry);
        JsonDocument manifest;
        try
        {
            manifest = JsonDocument.Parse(ReadEntry(name, manifestEntry, limits.MaxManifestBytes));
        }
        catch (JsonException e)
        {
            throw Fail(name, ManifestEntry + " is not valid JSON: " + e.Message, e);
        }
        using (manifest)
        {
            if (manifest.RootElement.ValueKind != JsonValueKind.Object)
                throw Fail(name, ManifestEntry + " must be an object of assets by name");
            var assets = new Dictionary<string, (AssetKind, ZipArchiveEntry)>(StringComparer.Ordinal);
            var names = new List<string>();
            foreach (var asset in manifest.RootElement.EnumerateObject())
            {
                if (asset.Name.Length == 0)
                    throw Fail(name, "an asset in " + ManifestEntry + " has an empty name");
                var kind = ParseKind(name, asset);
                var entryName = Member(name, asset, "entry");
                CheckEntryName(name, entryName);
                if (entryName == ManifestEntry || !entries.TryGetValue(entryName, out var entry))
                    throw Fail(name, $"the asset '{asset.Name}' names the entry '{entryName}', which the archive does not hold");
                if (!assets.TryAdd(asset.Name, (kind, entry)))
                    throw Fail(name, $"the asset '{asset.Name}' is given twice in " + ManifestEntry);
                names.Add(asset.Name);
            }
            return (assets, names);
        }
    }

    private static AssetKind ParseKind(string name, JsonProperty asset) => Member(name, asset, "type") switch
    {
        "text" => AssetKind.Text,
        "bytes" => AssetKind.Bytes,
        "template" => AssetKind.Template,
        var other => throw Fail(name, $"the asset '{asset.Name}' has the unknown type '{other}' (text, bytes or template)"),
    };

    private static string Member(string name, JsonProperty asset, string member)
    {
        if (asset.Value.ValueKind == JsonValueKind.Object && asset.Value.TryGetProperty(member, out var value)
            && value.ValueKind == JsonValueKind.String)
            return value.GetString()!;
        throw Fail(name, $"the asset '{asset.Name}' needs a \"{member}\" string");
    }

    private static void CheckEntryName(string name, string entryName)
    {
        try
        {
            ContentPath.Check(entryName);
        }
        catch (ArgumentException)
        {
            throw Fail(name, $"the entry name '{entryName}' is refused: it must be a relative path of plain names");
        }
    }

    /// <summary>The entry's bytes, at most its declared length; one that unpacks to less is damaged.</summary>
    private static byte[] ReadEntry(string name, ZipArchiveEntry entry, long max)
    {
        if (entry.Length > max)
            throw Fail(name, $"the entry '{entry.FullName}' unpacks to {entry.Length} bytes, more than the {max} allowed");
        try
        {
            using var stream = entry.Open();
            var bytes = new byte[entry.Length];
            // The reader stops at the declared length, so an entry that holds more cannot grow past the bound.
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException)
        {
            throw Fail(name, $"the entry '{entry.FullName}' is damaged: " + e.Message, e);
        }
    }

    private static string KindName(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text",
        AssetKind.Bytes => "bytes",
        _ => "a template",
    };

    private static AssetBundleException Fail(string name, string reason, Exception? inner = null) =>
        new($"Bundle '{name}': {reason}", inner);
}
