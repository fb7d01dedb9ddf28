namespace Bascule.Fuzz.Tests;

/// <summary>Every kind of outside input the game reads, by kind name, each made fresh over the shipped content.</summary>
public static class FuzzTargets
{
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    private static readonly Dictionary<string, Func<IFuzzTarget>> All = Build();

    /// <summary>The tables, and settings.json with every other content object file ("*.json"; asset files such as "*.material.json" have their own readers).</summary>
    private static Dictionary<string, Func<IFuzzTarget>> Build()
    {
        var all = new Dictionary<string, Func<IFuzzTarget>>(StringComparer.Ordinal)
        {
            ["tables"] = static () => new TableTarget(ContentDirectory),
            ["cache"] = static () => new CacheEntryTarget(ContentDirectory),
            ["store"] = static () => new StoreTarget(),
            ["server"] = static () => new ServerTarget(ContentDirectory),
        };
        foreach (var path in Directory.EnumerateFiles(ContentDirectory, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var file = Path.GetRelativePath(ContentDirectory, path).Replace(Path.DirectorySeparatorChar, '/');
            if (Path.GetFileNameWithoutExtension(file).Contains('.'))
                continue;
            all["content:" + file] = () => new BootTarget(ContentDirectory, file);
        }
        return all;
    }

    public static IReadOnlyCollection<string> Kinds => All.Keys;

    public static IFuzzTarget Create(string kind) => All[kind]();
}
