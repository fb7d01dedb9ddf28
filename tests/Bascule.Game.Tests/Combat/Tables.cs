/*
 * Builds alias-to-CSV dictionaries for tests, putting a fixed header row in front of the data rows
 * a caller supplies.
 */
namespace Bascule.Game.Tests.Combat;

/// <summary>Small level, tutorial and round tables, by alias, for the cases the shipped ones do not show.</summary>
internal static class Tables
{
    public const string LevelHeader = "id,duration,complaint_coef,speed_coef,score_coef,spawn_rate_scale,spawn_rate_scale_dt,is_tutorial\n";
    public const string TutorialHeader = "id,level,time,camera_move_time\n";
    public const string RoundHeader = "id,duration_coef,complaint_coef,speed_coef,score_coef,spawn_rate_scale,spawn_rate_scale_dt\n";

    public static Dictionary<string, string> Of(string? levels = null, string? tutorial = null, string? rounds = null)
    {
        var tables = new Dictionary<string, string>();
        // A null argument leaves its alias out of the dictionary, whereas an empty string still
        // adds a table, one with a header and no rows.
        if (levels is not null)
            tables["levels"] = LevelHeader + levels;
        if (tutorial is not null)
            tables["tutorial"] = TutorialHeader + tutorial;
        if (rounds is not null)
            tables["rounds"] = RoundHeader + rounds;
        return tables;
    }
}
