using Game.Data;

namespace Game;

/// <summary>One row of a spawn point's group: what it spawns, how often, on which routes, and when.</summary>
public class SpawnGroupData : BaseCSVData
{
    /// <summary>Id of the vehicle group this group spawns from.</summary>
    [DataField("traffic_group", true, true)]
    public int TrafficGroup;

    /// <summary>Lower bound, in seconds, of the random pause between two spawns.</summary>
    [DataField("spawn_rate_min", true, true)]
    public float SpawnRateMin;

    /// <summary>Upper bound, in seconds, of that pause.</summary>
    [DataField("spawn_rate_max", true, true)]
    public float SpawnRateMax;

    /// <summary>Id of the route group each spawned vehicle takes a path from.</summary>
    [DataField("route_group", true, true)]
    public int RouteGroup;

    /// <summary>Seconds after the level has started before the first spawn attempt.</summary>
    [DataField("on_time", true, true)]
    public float Delay;

    /// <summary>When above 0, seconds after the level has started at which the group stops spawning.</summary>
    [DataField("off_time", true, true)]
    public float Lifetime;

    public bool HasLifetime => Lifetime > 0f;
}
