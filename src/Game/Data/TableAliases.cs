namespace Game.Data;

/// <summary>The aliases (file names without ".csv") of the eight configuration tables.</summary>
public sealed record TableAliases(
    string Bridges,
    string Spawns,
    string Traffic,
    string TrafficGroups,
    string RoutesGroups,
    string Levels,
    string Tutorial,
    string Rounds)
{
    /// <summary>The aliases of the tables shipped in content/Offline.</summary>
    public static TableAliases Shipped { get; } =
        new("bridges", "spawns", "traffic", "traffic_groups", "routes_groups", "levels", "tutorial", "rounds");

    /// <summary>The eight aliases in table order.</summary>
    public IReadOnlyList<string> All => [Bridges, Spawns, Traffic, TrafficGroups, RoutesGroups, Levels, Tutorial, Rounds];
}
