using Bascule.Engine;

namespace Bascule;

/// <summary>The bots <c>--bot NAME</c> can choose, by name. A new bot is one more entry.</summary>
public static class Bots
{
    private static readonly Dictionary<string, Func<World, IBot>> Known = new(StringComparer.Ordinal)
    {
        ["none"] = static _ => new NoBot(),
        ["greedy"] = static world => new GreedyBot(world),
        ["keys"] = static world => new GreedyBot(world, new KeyTapper()),
    };

    /// <summary>The known names, in alphabetical order.</summary>
    public static IReadOnlyList<string> Names { get; } = Known.Keys.Order(StringComparer.Ordinal).ToArray();

    public static bool IsKnown(string name) => Known.ContainsKey(name);

    /// <summary>The bot named <paramref name="name"/>, made for <paramref name="world"/>.</summary>
    /// <exception cref="KeyNotFoundException">No bot has that name.</exception>
    public static IBot Create(string name, World world) => Known[name](world);
}
