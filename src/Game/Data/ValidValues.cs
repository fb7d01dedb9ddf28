namespace Game.Data;

/// <summary>A value fault at its place: the record, the row within its group (0 for the first), the column, and what plays instead.</summary>
public delegate void ValueFault(int item, int element, string key, string message);

/// <summary>
/// The values the game plays, table column by column and for the content values that need it: seconds are finite and not negative, coefficients and
/// vehicle figures lie in ranges whose products stay finite, a spawn pause's lower bound is not above its
/// upper one. Every value outside is replaced, in the record, by the one the game plays (the game's own
/// fallback where it has one, else the nearest valid value) and reported with both values named. The same
/// code serves <c>bascule check</c> and the game's start, so what the one reports the other logs.
/// </summary>
public static class ValidValues
{
    /// <summary>Longest time any column may give, in seconds (about eleven days).</summary>
    public const float MaxSeconds = 1e6f;

    /// <summary>Largest level or round coefficient.</summary>
    public const float MaxCoefficient = 1000f;

    /// <summary>Seconds a bridge move takes: not above zero, it moves at speed 1, as a bridge without its row does.</summary>
    public static readonly ValueRange Pace = new(0.001f, MaxSeconds, 1f, FallbackAtZero: true);

    public static readonly ValueRange Seconds = new(0f, MaxSeconds, 0f);

    /// <summary>A spawn group's end: 0 and below let it spawn until the level ends.</summary>
    public static readonly ValueRange Lifetime = new(float.NegativeInfinity, MaxSeconds, 0f);

    public static readonly ValueRange Coefficient = new(0f, MaxCoefficient, 0f);

    public static readonly ValueRange RoundCoefficient = new(0f, MaxCoefficient, 1f);

    /// <summary>Seconds between two spawn-pause steps of a level: 0 for none; a shorter step would outrun the frames.</summary>
    public static readonly ValueRange StepSeconds = new(0.1f, MaxSeconds, 0f, ZeroIsOff: true);

    /// <summary>A round's factor on the level's step: 0 for no steps.</summary>
    public static readonly ValueRange StepCoefficient = new(0.01f, MaxCoefficient, 1f, ZeroIsOff: true);

    public static readonly ValueRange Size = new(0.01f, 100f, 1f);

    public static readonly ValueRange Speed = new(0f, 1000f, 0f);

    public static readonly ValueRange Amount = new(0f, 1e6f, 0f);

    /// <summary>How many times as often as other vehicles an emergency vehicle complains.</summary>
    public static readonly ValueRange Urgency = new(0.1f, 100f, 1f);

    /// <summary>The factor on an emergency vehicle's points when it arrives in time.</summary>
    public static readonly ValueRange ScoreFactor = new(0f, 100f, 1f);

    /// <summary>A camera pose's field of view in degrees: the camera takes neither 0 nor 180, nor anything outside.</summary>
    public static readonly ValueRange FieldOfView = new(1f, 179f, 60f);

    public static void Bridges(IList<BridgeData> rows, ValueFault report)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            row.DownSpeed = _mend(row.DownSpeed, Pace, i, 0, "down_speed", report);
            row.UpSpeed = _mend(row.UpSpeed, Pace, i, 0, "up_speed", report);
        }
    }

    public static void Spawns(IList<SpawnPointData> rows, ValueFault report)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var groups = rows[i].SpawnGroups;
            for (var j = 0; j < groups.Count; j++)
            {
                var group = groups[j];
                group.SpawnRateMin = _mend(group.SpawnRateMin, Seconds, i, j, "spawn_rate_min", report);
                group.SpawnRateMax = _mend(group.SpawnRateMax, Seconds, i, j, "spawn_rate_max", report);
                group.Delay = _mend(group.Delay, Seconds, i, j, "on_time", report);
                group.Lifetime = _mend(group.Lifetime, Lifetime, i, j, "off_time", report);
                if (group.SpawnRateMin > group.SpawnRateMax)
                {
                    report(i, j, "spawn_rate_min", "spawn_rate_min " + ValueRange.Text(group.SpawnRateMin) + " is above spawn_rate_max "
                        + ValueRange.Text(group.SpawnRateMax) + ": plays as " + ValueRange.Text(group.SpawnRateMax));
                    group.SpawnRateMin = group.SpawnRateMax;
                }
            }
        }
    }

    public static void Traffic(IList<TraficData> rows, ValueFault report)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            row.Size = _mend(row.Size, Size, i, 0, "size", report);
            row.BaseSpeed = _mend(row.BaseSpeed, Speed, i, 0, "base_speed", report);
            row.BaseComplaint = _mend(row.BaseComplaint, Amount, i, 0, "base_complaint", report);
            row.BaseScore = _mend(row.BaseScore, Amount, i, 0, "base_score", report);
        }
    }

    public static void Levels(IList<LevelData> rows, ValueFault report)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            row.Duration = _mend(row.Duration, Seconds, i, 0, "duration", report);
            row.ComplaintCoef = _mend(row.ComplaintCoef, Coefficient, i, 0, "complaint_coef", report);
            row.SpeedCoef = _mend(row.SpeedCoef, Coefficient, i, 0, "speed_coef", report);
            row.ScoreCoef = _mend(row.ScoreCoef, Coefficient, i, 0, "score_coef", report);
            row.SpawnRateCoef = _mend(row.SpawnRateCoef, Coefficient, i, 0, "spawn_rate_scale", report);
            row.SpawnRateCoefDt = _mend(row.SpawnRateCoefDt, StepSeconds, i, 0, "spawn_rate_scale_dt", report);
        }
    }

    public static void Tutorial(IList<TutorialData> rows, ValueFault report)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            row.Time = _mend(row.Time, Seconds, i, 0, "time", report);
            row.CameraMoveTime = _mend(row.CameraMoveTime, Seconds, i, 0, "camera_move_time", report);
        }
    }

    public static void Rounds(IList<RoundData> rows, ValueFault report)
    {
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            row.DurationCoef = _mend(row.DurationCoef, RoundCoefficient, i, 0, "duration_coef", report);
            row.ComplaintCoef = _mend(row.ComplaintCoef, RoundCoefficient, i, 0, "complaint_coef", report);
            row.SpeedCoef = _mend(row.SpeedCoef, RoundCoefficient, i, 0, "speed_coef", report);
            row.ScoreCoef = _mend(row.ScoreCoef, RoundCoefficient, i, 0, "score_coef", report);
            row.SpawnRateCoef = _mend(row.SpawnRateCoef, RoundCoefficient, i, 0, "spawn_rate_scale", report);
            row.SpawnRateCoefDt = _mend(row.SpawnRateCoefDt, StepCoefficient, i, 0, "spawn_rate_scale_dt", report);
        }
    }

    private static float _mend(float value, ValueRange range, int item, int element, string key, ValueFault report)
    {
        if (range.Mend(value) is not var (mended, why))
            return value;
        report(item, element, key, key + " " + ValueRange.Text(value) + " " + why + ": plays as " + ValueRange.Text(mended));
        return mended;
    }
}
