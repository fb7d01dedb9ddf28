namespace Game.Data;

/// <summary>A row of the bridges table: the pace at which the bridge with this id is raised and lowered.</summary>
public class BridgeData : BaseCSVData
{
    /// <summary>Matches the id set on a bridge in the level.</summary>
    [DataField("id", true, true)]
    public int Id;

    /// <summary>Lowering pace: the animator speed becomes 1 / DownSpeed.</summary>
    [DataField("down_speed", true, true)]
    public float DownSpeed;

    /// <summary>Raising pace: the animator speed becomes 1 / UpSpeed.</summary>
    [DataField("up_speed", true, true)]
    public float UpSpeed;
}
