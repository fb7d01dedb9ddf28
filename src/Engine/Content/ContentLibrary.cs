using System.Text;
using Bascule.Engine.Files;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Content;

/// <summary>
/// The game's content folder. Resources are named by slash paths without extension ("Offline/bridges");
/// a path never leads outside the folder. Text resources are CSV, text or JSON files; templates and scenes
/// are JSON object files (see content/FORMAT.md), built into this library's world. Assets of registered types
/// (materials, clips, ...) are read by their own parsers from files with their own extensions.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>The extensions a text resource may have, in the order they are tried.</summary>
    public static IReadOnlyList<string> TextExtensions { get; } = Array.AsReadOnly(new[] { ".csv", ".txt", ".json" });

    /// <summary>The extension of scene and template files.</summary>
    public const string ObjectFileExtension = ".json";

    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _mounts = new(StringComparer.Ordinal);

    public ContentLibrary(string root, World world, ComponentTypeRegistry types)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        World = world;
        Types = types;
        Assets = new AssetRegistry(Root) { Missing = e => world.Log.Error(e.Message + "; the default stands in wherever it is named") };
    }

    /// <summary>
    /// Lets a missing asset of <typeparamref name="T"/> be left empty where content names it (its user's default
    /// stands in, a renderer's default material say), reported once for each missing file to <see cref="MissingAsset"/>,
    /// instead of failing the whole file.
    /// </summary>
    public void StandInWhenMissing<T>() where T : class => Assets.StandIn(typeof(T));

    /// <summary>Where a missing asset with a stand-in is reported; the world's log (an error) unless set.</summary>
    public Action<ContentException>? MissingAsset
    {
        get => Assets.Missing;
        set => Assets.Missing = value;
    }

    /// <summary>The content folder, as a full path.</summary>
    public string Root { get; }

    public World World { get; }

    public ComponentTypeRegistry Types { get; }

    internal ContentFieldMap Fields { get; } = new();

    internal AssetRegistry Assets { get; }

    /// <summary>
    /// Makes <typeparamref name="T"/> an asset type: content fields of that type are set from a content path
    /// (without extension), read from <c>path + extension</c> by <paramref name="parse"/>, which gets the
    /// file's name and text and throws <see cref="ContentException"/> for anything wrong. Assets are shared,
    /// never copied, by clones.
    /// </summary>
    public void RegisterAsset<T>(string extension, Func<string, string, T> parse) where T : class
    {
        ArgumentNullException.ThrowIfNull(parse);
        Assets.Register(typeof(T), extension, (file, text) => parse(file, text));
        World.Cloner.Share(typeof(T));
    }

    /// <summary>
    /// The asset at <paramref name="path"/>, parsed on first use and cached. A missing file raises a
    /// <see cref="ContentException"/> naming it; a path that leaves the folder an <see cref="ArgumentException"/>.
    /// </summary>
    public T LoadAsset<T>(string path) where T : class
    {
        ContentPath.Check(path);
        return (T?)Assets.Load(typeof(T), path)
            ?? throw new ContentException(Assets.FileOf(typeof(T), path), 1, 1, "the asset file does not exist");
    }

    /// <summary>Whether the file of the asset at <paramref name="path"/> exists, without reading it; a path that leaves the folder raises <see cref="ArgumentException"/>.</summary>
    public bool HasAsset<T>(string path) where T : class
    {
        return File.Exists(ContentPath.ToFile(Root, Assets.FileOf(typeof(T), path), ""));
    }

    /// <summary>
    /// Serves the text resources below <paramref name="folder"/> (a top-level name such as "Offline") from
    /// <paramref name="directory"/> instead of the content folder.
    /// </summary>
    public void MountText(string folder, string directory)
    {
        ContentPath.Check(folder);
        if (folder.Contains('/'))
            throw new ArgumentException($"Only a top-level folder can be mounted, not '{folder}'", nameof(folder));
        _mounts[folder] = Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));
    }

    /// <summary>
    /// The text of the resource at <paramref name="path"/>, from the first of <see cref="TextExtensions"/>
    /// that exists, or null when there is none. A path that leaves the folder raises <see cref="ArgumentException"/>.
    /// </summary>
    public string? LoadText(string path) => TextFile(path) is { } file ? ReadUtf8(file) : null;

    /// <summary>
    /// The full path of the file <see cref="LoadText"/> reads for <paramref name="path"/>, or null when there is
    /// none. A path that leaves the folder raises <see cref="ArgumentException"/>.
    /// </summary>
    public string? TextFile(string path)
    {
        var (root, rest) = (Root, path);
        var slash = path.IndexOf('/');
        if (slash > 0 && _mounts.TryGetValue(path[..slash], out var mounted))
            (root, rest) = (mounted, path[(slash + 1)..]);
        foreach (var extension in TextExtensions)
        {
            var file = ContentPath.ToFile(root, rest, extension);
            // Anything there counts, so that reading it says what it is instead of calling it missing.
            if (Path.Exists(file))
                return file;
        }
        return null;
    }

    /// <summary>
    /// A text file as UTF-8. A JSON file must be UTF-8 throughout, as every content file (see
    /// <see cref="ContentFiles.DecodeJson"/>); in a table, as in a download or a cached copy, a leading byte order
    /// mark is dropped and bytes that are not UTF-8 read as U+FFFD, which the table's check reports.
    /// </summary>
    private string ReadUtf8(string file)
    {
        var shown = Path.GetRelativePath(Root, file).Replace('\\', '/');
        var bytes = ContentFiles.Read(file, shown) ?? throw new ContentException(shown, 1, 1, "the file has gone");
        return file.EndsWith(ObjectFileExtension, StringComparison.Ordinal) ? ContentFiles.DecodeJson(bytes, shown) : RegularFile.Decode(bytes);
    }

    /// <summary>
    /// The template of that name, built dormant on first use and cached; clone it with
    /// <see cref="World.Instantiate"/>. Null when the file does not exist; <see cref="ContentException"/> when
    /// it is broken (a broken template is not cached).
    /// </summary>
    public SceneObject? LoadTemplate(string name)
    {
        ContentPath.Check(name);
        if (_templates.TryGetValue(name, out var cached))
            return cached;
        var source = Open(name);
        if (source is null)
            return null;
        _loading.Add(name);
        try
        {
            var root = ContentParser.Parse(source);
            var template = new SceneBuilder(this, source).BuildTemplate(root, name[(name.LastIndexOf('/') + 1)..]);
            _templates[name] = template;
            return template;
        }
        finally
        {
            _loading.Remove(name);
        }
    }

    /// <summary>
    /// Builds the scene file at <paramref name="path"/> under <paramref name="parent"/> (or at the root). The
    /// objects are built dormant; <paramref name="beforeWake"/> runs on each top-level object once all of
    /// them are in place (the place to inject the tree), then they wake. Null when the file does not exist;
    /// a broken file raises <see cref="ContentException"/> and adds nothing to the world. When
    /// <paramref name="places"/> is given, it learns where each object was written.
    /// </summary>
    public IReadOnlyList<SceneObject>? LoadScene(string path, SceneObject? parent, Action<SceneObject>? beforeWake = null, ContentPlaces? places = null)
    {
        ContentPath.Check(path);
        var source = Open(path);
        if (source is null)
            return null;
        var tops = new SceneBuilder(this, source, places).BuildScene(ContentParser.Parse(source));
        foreach (var top in tops)
        {
            if (parent is null)
                World.AddRoot(top);
            else
                top.SetParent(parent);
        }
        if (beforeWake is not null)
        {
            foreach (var top in tops)
                beforeWake(top);
        }
        foreach (var top in tops)
            top.SetDormant(false);
        return tops;
    }

    internal bool IsLoading(string name) => _loading.Contains(name);

    private ContentSource? Open(string path)
    {
        var file = ContentPath.ToFile(Root, path, ObjectFileExtension);
        return ContentFiles.Read(file, path + ObjectFileExtension) is { } bytes ? new ContentSource(path + ObjectFileExtension, bytes) : null;
    }
}
