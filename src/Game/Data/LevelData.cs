namespace Game.Data;

/// <summary>A row of the levels table; row order is play order.</summary>
public class LevelData : BaseCSVData
{
    /// <summary>Level id: also the name of the scene that shows it and of its root object.</summary>
    [DataField("id", true, true)]
    public string? Id;

    /// <summary>Level length in seconds, times the round's DurationCoef.</summary>
    [DataField("duration", true, true)]
    public float Duration;

    /// <summary>Multiplies every complaint change (with the round's ComplaintCoef).</summary>
    [DataField("complaint_coef", true, true)]
    public float ComplaintCoef;

    /// <summary>Multiplies vehicle base speed (with the round's SpeedCoef).</summary>
    [DataField("speed_coef", true, true)]
    public float SpeedCoef;

    /// <summary>Multiplies every score addition (with the round's ScoreCoef).</summary>
    [DataField("score_coef", true, true)]
    public float ScoreCoef;

    /// <summary>Factor applied to the spawn-pause bounds of active spawn points at each adjustment.</summary>
    [DataField("spawn_rate_scale", true, true)]
    public float SpawnRateCoef;

    /// <summary>Seconds between two spawn-pause adjustments.</summary>
    [DataField("spawn_rate_scale_dt", true, true)]
    public float SpawnRateCoefDt;

    /// <summary>A tutorial level: reached through the tutorial steps, skipped by the normal sequence.</summary>
    [DataField("is_tutorial", true, true)]
    public bool IsTutorial;
}
