namespace Game.Data;

/// <summary>
/// A row of the rounds table: coefficients applied on top of the level's during one pass through the
/// levels. A missing coefficient column leaves that quantity unchanged (the defaults are 1).
/// </summary>
public class RoundData : BaseCSVData
{
    /// <summary>Round number; 0 applies while a tutorial level is played.</summary>
    [DataField("id", true, true)]
    public int Number = -1;

    [DataField("duration_coef", true, true)]
    public float DurationCoef = 1f;

    [DataField("complaint_coef", true, true)]
    public float ComplaintCoef = 1f;

    [DataField("speed_coef", true, true)]
    public float SpeedCoef = 1f;

    [DataField("score_coef", true, true)]
    public float ScoreCoef = 1f;

    [DataField("spawn_rate_scale", true, true)]
    public float SpawnRateCoef = 1f;

    [DataField("spawn_rate_scale_dt", true, true)]
    public float SpawnRateCoefDt = 1f;
}
