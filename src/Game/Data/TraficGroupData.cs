using Game.Data;

namespace Game;

/// <summary>
/// A row group of the vehicle groups table: the vehicle types a spawn picks from, one per row (an id
/// listed twice is picked twice as often). Group 0 holds the cars; every other group holds boats.
/// </summary>
public class TraficGroupData : BaseCSVData
{
    [DataField("id", true, true)]
    public int Id;

    [DataField("traffic_id", true, true)]
    public List<int> VehicleIds = new();
}
