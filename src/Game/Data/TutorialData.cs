using Game.Data;

namespace Game;

/// <summary>A row of the tutorial steps table; step ids are consecutive.</summary>
public class TutorialData : BaseCSVData
{
    /// <summary>Step number.</summary>
    [DataField("id", true, true)]
    public int Id;

    /// <summary>Level played at this step; empty means the level of the nearest lower step that names one.</summary>
    [DataField("level", true, true)]
    public string? Level;

    /// <summary>Seconds after the step's camera placement at which the tutorial advances by itself.</summary>
    [DataField("time", true, true)]
    public float Time;

    /// <summary>Seconds the camera takes to move to the placement tagged with this step.</summary>
    [DataField("camera_move_time", true, true)]
    public float CameraMoveTime;
}
