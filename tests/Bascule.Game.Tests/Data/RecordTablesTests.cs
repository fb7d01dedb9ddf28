/*
 * Checks how CSV text becomes typed records, using short inline tables instead of the shipped
 * ones. Read parses a text into a ListCSVData whose log ends in _sink, and Dump turns the records
 * into JSON so that a whole table can be compared as one string. The theory covers well-formed
 * input and requires an empty log; the facts cover empty cells, blank rows and values that do not
 * convert. xUnit creates an instance per case, so each one starts with an empty sink.
 */
using Bascule.Engine.Logging;
using Game;
using Game.Data;
using Xunit;

namespace Bascule.Game.Tests.Data;

public class RecordTablesTests
{
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;

    public RecordTablesTests() => _log = new Log(_sink);

    private ListCSVData<T> Read<T>(string text) where T : BaseCSVData, new() => new(text, _log);

    private string Dump<T>(string text) where T : BaseCSVData, new() => RecordDump.Of(Read<T>(text)).ToJsonString();

    /// <summary>
    /// Each row holds the CSV text, a function that dumps it as the right record type, and the
    /// expected JSON. The function receives the test instance because this property is static,
    /// while Dump needs the instance's log. In tables with list fields, a row with an empty id
    /// continues the record above: the traffic_id rows 0,1 then ,1 then ,2 then 1,3 give [1,1,2]
    /// for id 0 and [3] for id 1.
    /// </summary>
    public static TheoryData<string, Func<RecordTablesTests, string, string>, string> Tables => new()
    {
        {
            "id,down_speed,up_speed\n3,1.5,2\n", (t, s) => t.Dump<BridgeData>(s),
            "[{\"Id\":3,\"DownSpeed\":1.5,\"UpSpeed\":2}]"
        },
        {
            "id,traffic_group,spawn_rate_min,spawn_rate_max,route_group,on_time,off_time\n3,0,4,8,1,0,0\n,1,10,15,2,5,60\n",
            (t, s) => t.Dump<SpawnPointData>(s),
            "[{\"Id\":3,\"SpawnGroups\":[" +
            "{\"TrafficGroup\":0,\"SpawnRateMin\":4,\"SpawnRateMax\":8,\"RouteGroup\":1,\"Delay\":0,\"Lifetime\":0}," +
            "{\"TrafficGroup\":1,\"SpawnRateMin\":10,\"SpawnRateMax\":15,\"RouteGroup\":2,\"Delay\":5,\"Lifetime\":60}]}]"
        },
        {
            "id,prefab,size,base_speed,base_complaint,base_score,color\n1,vehicles/car,1.2,6,2,10,m/red\n,,,,,,\n,,,,,,m/blue\n",
            (t, s) => t.Dump<TraficData>(s),
            "[{\"Id\":1,\"Prefab\":\"vehicles/car\",\"Size\":1.2,\"BaseSpeed\":6,\"BaseComplaint\":2,\"BaseScore\":10,\"Colors\":[\"m/red\",\"m/blue\"]}]"
        },
        {
            "id,traffic_id\n0,1\n,1\n,2\n1,3\n", (t, s) => t.Dump<TraficGroupData>(s),
            "[{\"Id\":0,\"VehicleIds\":[1,1,2]},{\"Id\":1,\"VehicleIds\":[3]}]"
        },
        {
            "id,route_id\n1,a_road_1\n,a_road_2\n", (t, s) => t.Dump<RoutesGroupData>(s),
            "[{\"Id\":1,\"RouteId\":[\"a_road_1\",\"a_road_2\"]}]"
        },
        {
            "id,duration,complaint_coef,speed_coef,score_coef,spawn_rate_scale,spawn_rate_scale_dt,is_tutorial\nt,60,0.5,0.8,1,1,30,TRUE\n",
            (t, s) => t.Dump<LevelData>(s),
            "[{\"Id\":\"t\",\"Duration\":60,\"ComplaintCoef\":0.5,\"SpeedCoef\":0.8,\"ScoreCoef\":1,\"SpawnRateCoef\":1,\"SpawnRateCoefDt\":30,\"IsTutorial\":true}]"
        },
        {
            "id,level,time,camera_move_time\n1,t,6,0\n2,,12,1.5\n", (t, s) => t.Dump<TutorialData>(s),
            "[{\"Id\":1,\"Level\":\"t\",\"Time\":6,\"CameraMoveTime\":0},{\"Id\":2,\"Level\":\"\",\"Time\":12,\"CameraMoveTime\":1.5}]"
        },
        {
            "id,duration_coef,complaint_coef,speed_coef,score_coef,spawn_rate_scale,spawn_rate_scale_dt\n2,1.1,1.2,1.3,1.4,0.9,0.8\n",
            (t, s) => t.Dump<RoundData>(s),
            "[{\"Number\":2,\"DurationCoef\":1.1,\"ComplaintCoef\":1.2,\"SpeedCoef\":1.3,\"ScoreCoef\":1.4,\"SpawnRateCoef\":0.9,\"SpawnRateCoefDt\":0.8}]"
        },
        {
            "id,complaint_coef\n1,2\n", (t, s) => t.Dump<RoundData>(s),
            "[{\"Number\":1,\"DurationCoef\":1,\"ComplaintCoef\":2,\"SpeedCoef\":1,\"ScoreCoef\":1,\"SpawnRateCoef\":1,\"SpawnRateCoefDt\":1}]"
        },
        {
            "id\n4\n", (t, s) => t.Dump<LevelData>(s),
            "[{\"Id\":\"4\",\"Duration\":0,\"ComplaintCoef\":0,\"SpeedCoef\":0,\"ScoreCoef\":0,\"SpawnRateCoef\":0,\"SpawnRateCoefDt\":0,\"IsTutorial\":false}]"
        },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Each_table_maps_its_columns_to_its_fields(string text, Func<RecordTablesTests, string, string> dump, string json)
    {
        // The last two rows leave columns out: a missing coefficient becomes 1 in RoundData but 0
        // in LevelData.
        Assert.Equal(json, dump(this, text));
        // An absent column must pass silently, unlike a cell that is present but cannot be
        // converted.
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void An_empty_off_time_is_logged_and_leaves_the_group_spawning_to_the_end()
    {
        // The header names off_time but the cell is empty, so the conversion to a float fails.
        // Lifetime stays 0, which HasLifetime reports as no limit, and the columns before it keep
        // their values.
        var spawns = Read<SpawnPointData>("id,traffic_group,spawn_rate_min,spawn_rate_max,route_group,on_time,off_time\n3,0,4,8,1,0,\n");

        var group = Assert.Single(spawns.Single().SpawnGroups);
        Assert.Equal(0f, group.Lifetime);
        Assert.False(group.HasLifetime);
        Assert.Equal(8f, group.SpawnRateMax);
        Assert.True(_sink.Contains(LogLevel.Error, "Can't set value for off_time in Game.SpawnGroupData"));
        Assert.True(_sink.Contains(LogLevel.Error, "Can't convert '' to primitive type System.Single"));
    }

    [Fact]
    public void A_spawn_point_keeps_its_id_and_its_non_empty_rows()
    {
        // The row of bare commas is dropped, whereas ,1,2 has values and becomes the second group
        // of id 3. Three rows with values thus give two points, the first with two groups.
        var spawns = Read<SpawnPointData>("id,traffic_group,route_group\n3,0,1\n,,\n,1,2\n4,2,5\n");

        Assert.Equal(new[] { 3, 4 }, spawns.Select(s => s.Id));
        Assert.Equal(new[] { 0, 1 }, spawns[0].SpawnGroups.Select(g => g.TrafficGroup));
        Assert.Equal(new[] { 1, 2 }, spawns[0].SpawnGroups.Select(g => g.RouteGroup));
    }

    [Fact]
    public void A_vehicle_type_without_colours_has_an_empty_list()
    {
        // Empty colour cells appear both on a row with an id and on a blank row between two
        // records; neither may add an empty string to the list.
        var types = Read<TraficData>("id,prefab,color\n1,vehicles/car,\n,,\n2,vehicles/boat,\n");

        Assert.All(types, t => Assert.Empty(t.Colors));
    }

    [Fact]
    public void A_tutorial_flag_written_as_one_fails_and_stays_false()
    {
        // The flag is written TRUE in the table that converts cleanly; the digit 1 is refused with
        // an error, and the field keeps its default.
        var levels = Read<LevelData>("id,is_tutorial\nt,1\n");

        Assert.False(levels.Single().IsTutorial);
        Assert.True(_sink.Contains(LogLevel.Error, "Can't set value for is_tutorial in Game.Data.LevelData"));
    }

    [Fact]
    public void An_empty_vehicle_id_fails_the_whole_group_while_an_empty_route_is_kept()
    {
        // The x in the note column keeps the second row from being blank, so its empty cell really
        // reaches the list. An empty string is a valid route but not a valid number, and that one
        // failure also discards the 1 read before it.
        var groups = Read<TraficGroupData>("id,traffic_id,note\n0,1,\n,,x\n");
        var routes = Read<RoutesGroupData>("id,route_id,note\n1,a,\n,,x\n");

        Assert.Empty(groups.Single().VehicleIds);
        Assert.Equal(new[] { "a", "" }, routes.Single().RouteId);
    }
}
