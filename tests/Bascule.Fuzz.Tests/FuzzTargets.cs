namespace Bascule.Fuzz.Tests;

/// <summary>Every kind of outside input the game reads, by kind name, each made fresh over the shipped content.</summary>
public static class FuzzTargets
{
    private const string Settings = "settings.json";
    private const string World = GameBoot.WorldScene + ".json";
    private const string StressFolder = "stress/";

    private static readonly Dictionary<string, Func<IFuzzTarget>> All = Build();

    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public static IReadOnlyCollection<string> Kinds => All.Keys;

    public static IFuzzTarget Create(string kind) => All[kind]();

    /// <summary>
    /// The tables, settings.json, world.json, and the other content object files ("*.json") as one kind, when
    /// there are any. Asset files ("*.material.json" and the like) are left to their own readers. The values kind
    /// changes values in the tables and the level layouts and plays every level.
    /// </summary>
    private static Dictionary<string, Func<IFuzzTarget>> Build()
    {
        var all = new Dictionary<string, Func<IFuzzTarget>>(StringComparer.Ordinal)
        {
            ["tables"] = static () => new TableTarget(ContentDirectory),
            ["settings"] = static () => new BootTarget("settings", ContentDirectory, [Settings]),
            ["world"] = static () => new BootTarget("world", ContentDirectory, [World]),
            ["cache"] = static () => new CacheEntryTarget(ContentDirectory),
            ["store"] = static () => new StoreTarget(),
            ["server"] = static () => new ServerTarget(ContentDirectory),
            ["values"] = static () => new ValueTarget(ContentDirectory),
            ["files"] = static () => new FileSystemTarget(ContentDirectory),
            ["signals"] = static () => new SignalTarget(ContentDirectory),
        };
        var others = Directory.EnumerateFiles(ContentDirectory, "*.json", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(ContentDirectory, path).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(file => file is not (Settings or World) && !Path.GetFileNameWithoutExtension(file).Contains('.'))
            // The timedemo's stress board: a session never reads it, so a boot has nothing to say about it.
            .Where(file => !file.StartsWith(StressFolder, StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToArray();
        if (others.Length > 0)
            all["content"] = () => new BootTarget("content", ContentDirectory, others);
        return all;
    }
}
