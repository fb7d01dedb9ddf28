/*
 * Feeds TableCheck the shipped tables as texts in memory, with a small edit per case, and compares
 * its findings as printed strings. Check makes the edit and returns the findings; tests that
 * remove or rewrite a table, or read the resulting records, build the TableCheck themselves.
 * Findings start with file, line and column, counted from one. The expected positions and values
 * come from the shipped tables, so adding or moving a row there shifts them.
 */
using Game.Data;
using Xunit;

namespace Bascule.Game.Tests.Data;

public class TableCheckTests
{
    /// <summary>
    /// Replaces all occurrences of the text in one table and checks the whole set. The Contains
    /// assertion comes first because Replace does nothing when the text is absent, and the case
    /// would then fail with a misleading list of findings.
    /// </summary>
    private static IReadOnlyList<string> Check(string alias, string find, string replace)
    {
        var texts = ShippedTables.Texts();
        Assert.Contains(find, texts[alias]);
        texts[alias] = texts[alias].Replace(find, replace);
        return new TableCheck(texts, TableAliases.Shipped).Findings.Select(f => f.ToString()).ToList();
    }

    [Theory]
    // Structural faults name the file and, where known, line and column.
    [InlineData("bridges", "3,1.2,1.5", "3,1.2", "bridges.csv:9:3: row has 2 fields but the header has 3")]
    [InlineData("bridges", "id,down_speed", "key,down_speed",
        "bridges.csv:3: Header 'id' not found")]
    [InlineData("levels", ",is_tutorial", ",id", "levels.csv:4:8: Duplicate header 'id'")]
    [InlineData("rounds", "1,1.1", "1,\"1.1", "rounds.csv:5: Malformed CSV in record 3 (line 5): a quoted field that is never closed")]
    // Cells that do not convert, at their own row and column.
    [InlineData("spawns", "8,1,8.5,12.5,8,5,0", "8,1,8.5,12.5,8,5,",
        "spawns.csv:16:7: Can't set value for off_time in Game.SpawnGroupData: Can't convert '' to primitive type System.Single")]
    [InlineData("traffic_groups", ",2\n", ",two\n",
        "traffic_groups.csv:7:2: Can't set value for traffic_id in Game.TraficGroupData: Can't convert 'two' to primitive type System.Int32")]
    [InlineData("levels", "1.3,1.15,1.35,0.93,20,false", "1.3,1.15,1.35,0.93,20,1",
        "levels.csv:9:8: Can't set value for is_tutorial in Game.Data.LevelData: Can't convert '1' to primitive type System.Boolean")]
    // Dangling references, at the referring cell.
    [InlineData("spawns", "11,1,12,16,11,4,0\n,2,22", "11,1,12,16,11,4,0\n,7,22",
        "spawns.csv:23:2: vehicle group 7 not found in traffic_groups.csv")]
    [InlineData("spawns", "19,1,10,14,19", "19,1,10,14,42", "spawns.csv:39:5: route group 42 not found in routes_groups.csv")]
    [InlineData("traffic_groups", ",5\n,6\n", ",5\n,16\n", "traffic_groups.csv:14:2: vehicle type 16 not found in traffic.csv")]
    [InlineData("routes_groups", "17,level5_road_3", "17,", "routes_groups.csv:23:2: empty route name in route group 17")]
    [InlineData("traffic", "6,vehicles/barge", "6,", "traffic.csv:18:2: vehicle type 6 has no prefab")]
    [InlineData("tutorial", "1,tutorial,", "1,intro,", "tutorial.csv:6:2: level 'intro' not found in levels.csv")]
    [InlineData("tutorial", "1,tutorial,", "1,level1,", "tutorial.csv:6:2: level 'level1' is not marked is_tutorial")]
    [InlineData("tutorial", "1,tutorial,", "1,,", "tutorial.csv:6:2: step 1 names no level and no earlier step does")]
    [InlineData("tutorial", "3,,12", "5,,12", "tutorial.csv:10:1: step 5 is never reached: step 3 is missing")]
    [InlineData("tutorial", "3,,12", "5,,12", "tutorial.csv:12:1: step 4 is never reached: step 3 is missing")]
    [InlineData("bridges", "\n12,", "\n11,", "bridges.csv:21:1: id '11' is used again: the first record with it wins")]
    // Columns the game cannot find or does not read.
    [InlineData("levels", "score_coef", "scor_coef", "levels.csv:4:5: column 'scor_coef' is not read by the game")]
    [InlineData("levels", "score_coef", "scor_coef", "levels.csv:4: column 'score_coef' is missing: ScoreCoef keeps its default")]
    [InlineData("bridges", "2,1.2,1.4", "2,1.2,1.4,", "bridges.csv:7:4: row has 4 fields but the header has 3; the extra fields are ignored")]
    // Values the game does not play as written, each with the value played instead.
    [InlineData("bridges", "2,1.2,1.4", "2,-3,1.4", "bridges.csv:7:2: down_speed -3 is not above 0: plays as 1")]
    [InlineData("spawns", "3,0,4,7,3,0,0", "3,0,8,7,3,0,0", "spawns.csv:10:3: spawn_rate_min 8 is above spawn_rate_max 7: plays as 7")]
    [InlineData("spawns", "3,0,4,7,3,0,0", "3,0,4,7,3,0,1e30", "spawns.csv:10:7: off_time 1E+30 is above 1000000: plays as 1000000")]
    [InlineData("traffic", "6,vehicles/barge,1.5", "6,vehicles/barge,0", "traffic.csv:18:3: size 0 is below 0.01: plays as 0.01")]
    [InlineData("traffic", "6,vehicles/barge,1.5,2", "6,vehicles/barge,1.5,NaN", "traffic.csv:18:4: base_speed NaN is not a number: plays as 0")]
    [InlineData("levels", "level1,60,", "level1,-60,", "levels.csv:6:2: duration -60 is below 0: plays as 0")]
    [InlineData("levels", "0.97,30,false", "0.97,0.05,false", "levels.csv:6:7: spawn_rate_scale_dt 0.05 is below 0.1: plays as 0.1")]
    [InlineData("tutorial", "2,,12,1.5", "2,,12,-1.5", "tutorial.csv:8:4: camera_move_time -1.5 is below 0: plays as 0")]
    [InlineData("rounds", "1,1.1,1.15", "1,NaN,1.15", "rounds.csv:5:2: duration_coef NaN is not a number: plays as 1")]
    public void A_broken_copy_reports_located_findings(string alias, string find, string replace, string finding)
    {
        // Only the start is compared and other findings may stand beside it, since one edit can
        // cause several: renaming score_coef gives both an unread column and a missing one.
        Assert.Contains(Check(alias, find, replace), f => f.StartsWith(finding, StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_list_of_tutorials_only_has_nothing_to_play()
    {
        var texts = ShippedTables.Texts();
        // The one level left is the tutorial that tutorial.csv refers to, so that reference still
        // resolves and the empty level sequence is the only fault.
        texts["levels"] = "id,duration,complaint_coef,speed_coef,score_coef,spawn_rate_scale,spawn_rate_scale_dt,is_tutorial\n" +
                          "tutorial,60,1,1,1,1,30,true\n";

        // The third argument is put in front of the file name in the findings.
        var findings = new TableCheck(texts, TableAliases.Shipped, "content/Offline").Findings.Select(f => f.ToString());

        Assert.Equal(
            new[] { "content/Offline/levels.csv: no level that is not a tutorial: the level sequence has nothing to play" },
            findings);
    }

    [Fact]
    public void A_missing_table_is_reported_and_its_references_dangle()
    {
        var texts = ShippedTables.Texts();
        // Takes the table out of the set altogether, which is reported differently from a table
        // with bad content.
        texts.Remove("routes_groups");

        var findings = new TableCheck(texts, TableAliases.Shipped).Findings.Select(f => f.ToString()).ToList();

        Assert.Contains("routes_groups.csv: table missing", findings);
        Assert.Contains("spawns.csv:7:5: route group 1 not found in routes_groups.csv", findings);
    }

    [Fact]
    public void A_clean_copy_has_no_findings_and_only_the_broken_cell_is_reported()
    {
        // The list is compared whole, so it also proves that the unedited tables yield no
        // findings. One bad cell gives two: 'fast' does not convert and leaves down_speed at 0,
        // and 0 is then out of range and plays as 1.
        Assert.Equal(
            new[]
            {
                "bridges.csv:7:2: Can't set value for down_speed in Game.Data.BridgeData: Can't convert 'fast' to primitive type System.Single",
                "bridges.csv:7:2: down_speed 0 is not above 0: plays as 1",
            },
            Check("bridges", "2,1.2,1.4", "2,fast,1.4"));
    }

    [Fact]
    public void The_records_hold_the_values_the_game_plays()
    {
        var texts = ShippedTables.Texts();
        // No check that the text was found is needed: without the edit the minimum would still be
        // 4 and the last assertion would fail.
        texts["spawns"] = texts["spawns"].Replace("3,0,4,7,3,0,0", "3,0,9,7,3,-2,0", StringComparison.Ordinal);

        // The JSON is keyed by the record's property names, such as Id and SpawnGroups, not by the
        // CSV headers.
        var spawn = new TableCheck(texts, TableAliases.Shipped).ToJson()["spawns"]!.AsArray().First(s => (int)s!["Id"]! == 3)!;

        var group = spawn["SpawnGroups"]![0]!;
        // The minimum of 9 is cut to the maximum of 7, so the records carry the mended values and
        // not the written ones.
        Assert.Equal((7f, 7f, 0f), ((float)group["SpawnRateMin"]!, (float)group["SpawnRateMax"]!, (float)group["Delay"]!));
    }
}
