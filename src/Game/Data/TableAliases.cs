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

    /// <summary>The aliases the loader's settings give the tables.</summary>
    public static TableAliases Of(ConfigManager.Settings loader) => new(
        loader.BridgesConfigUrl.Alias, loader.SpawnsConfigUrl.Alias, loader.TrafficConfigUrl.Alias,
        loader.TrafficGroupsConfigUrl.Alias, loader.RoutesGroupsConfigUrl.Alias, loader.LevelsConfigUrl.Alias,
        loader.TutorialConfigUrl.Alias, loader.RoundsConfigUrl.Alias);

    /// <summary>The eight aliases in table order.</summary>
    public IReadOnlyList<string> All => [Bridges, Spawns, Traffic, TrafficGroups, RoutesGroups, Levels, Tutorial, Rounds];
}
