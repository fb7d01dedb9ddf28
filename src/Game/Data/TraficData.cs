using Game.Data;

namespace Game;

/// <summary>A row group of the vehicle types table; each row of the group may add one body colour.</summary>
public class TraficData : BaseCSVData
{
    /// <summary>Vehicle type id, listed by vehicle groups.</summary>
    [DataField("id", true, true)]
    public int Id;

    /// <summary>Resource path of the vehicle's template.</summary>
    [DataField("prefab", true, true)]
    public string? Prefab;

    /// <summary>Uniform scale given to the vehicle.</summary>
    [DataField("size", true, true)]
    public float Size;

    /// <summary>Maximum speed before the level and round coefficients.</summary>
    [DataField("base_speed", true, true)]
    public float BaseSpeed;

    /// <summary>Complaint per second while blocked, given back per second while moving.</summary>
    [DataField("base_complaint", true, true)]
    public float BaseComplaint;

    /// <summary>Score for completing the route.</summary>
    [DataField("base_score", true, true)]
    public float BaseScore;

    /// <summary>Resource paths of body materials; one is picked per spawned vehicle.</summary>
    [DataField("color", true, true)]
    public List<string> Colors = new();

    /// <summary>Rows of the group without a colour leave empty entries; they are dropped.</summary>
    public override void Parse(string[][] csv, Dictionary<string, int>? headers, CsvContext context)
    {
        base.Parse(csv, headers, context);
        Colors.RemoveAll(string.IsNullOrEmpty);
    }
}
