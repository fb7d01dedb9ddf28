namespace Bascule.Engine.Content;

/// <summary>
/// The asset types content may refer to by path: each has its own file extension and parser. Loaded assets are
/// cached by type and path and shared by everything that refers to them, clones included.
/// </summary>
internal sealed class AssetRegistry
{
    private readonly string _root;
    private readonly Dictionary<Type, (string Extension, Func<string, string, object> Parse)> _types = new();
    private readonly Dictionary<(Type, string), object> _loaded = new();

    private readonly HashSet<Type> _standIns = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public AssetRegistry(string root) => _root = root;

    /// <summary>Where a missing asset with a stand-in is reported, once for each file; null reports nowhere.</summary>
    public Action<ContentException>? Missing { get; set; }

    /// <summary>Lets a missing asset of <paramref name="type"/> be left empty (its user's default stands in) instead of failing the file.</summary>
    public void StandIn(Type type) => _standIns.Add(type);

    /// <summary>Reports <paramref name="missing"/> (at the first place that names the file) when <paramref name="type"/> has a stand-in; false when it has none.</summary>
    public bool ReportStandIn(Type type, string path, ContentException missing)
    {
        if (!_standIns.Contains(type))
            return false;
        if (_reported.Add(FileOf(type, path)))
            Missing?.Invoke(missing);
        return true;
    }

    public void Register(Type type, string extension, Func<string, string, object> parse)
    {
        if (string.IsNullOrEmpty(extension) || extension[0] != '.')
            throw new ArgumentException($"An asset extension starts with '.', not '{extension}'", nameof(extension));
        if (_types.ContainsKey(type))
            throw new InvalidOperationException($"The asset type {type.FullName} is already registered");
        foreach (var (other, entry) in _types)
        {
            if (entry.Extension == extension)
                throw new InvalidOperationException($"The extension '{extension}' already belongs to {other.FullName}");
        }
        _types[type] = (extension, parse);
    }

    public bool IsAsset(Type type) => _types.ContainsKey(type);

    /// <summary>The file name (content path and extension) an asset of that type and path is read from.</summary>
    public string FileOf(Type type, string path) => path + _types[type].Extension;

    /// <summary>
    /// The asset, parsed on first use; null when its file does not exist. A path that breaks the content path
    /// rules raises <see cref="ArgumentException"/>, a broken file the parser's <see cref="ContentException"/>.
    /// </summary>
    public object? Load(Type type, string path)
    {
        if (!_types.TryGetValue(type, out var entry))
            throw new InvalidOperationException($"No asset type {type.FullName} is registered");
        if (_loaded.TryGetValue((type, path), out var cached))
            return cached;
        var file = ContentPath.ToFile(_root, path, entry.Extension);
        if (ContentFiles.ReadJson(file, path + entry.Extension) is not { } text)
            return null;
        var asset = entry.Parse(path + entry.Extension, text)
            ?? throw new ContentException(path + entry.Extension, 1, 1, "the asset's parser returned nothing");
        _loaded[(type, path)] = asset;
        return asset;
    }
}
