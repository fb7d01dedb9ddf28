using Game.Data;

namespace Game;

/// <summary>A row group of the route groups table: names of waypoint paths in the level, one per row.</summary>
public class RoutesGroupData : BaseCSVData
{
    [DataField("id", true, true)]
    public int Id;

    [DataField("route_id", true, true)]
    public List<string> RouteId = new();
}
