/*
 * Guards the balance and consistency of the tables that ship with the game, so an edit to a CSV
 * file can fail here without any code having changed. The texts are loaded per test through
 * ShippedTables; Read parses one of them into records, while TableCheck takes the whole set and
 * reports findings or dumps JSON. Several tests rely on fixed ids and row positions, such as the
 * tutorial in the first level row or cars in traffic group 0.
 */
using Bascule.Engine.Logging;
using Game;
using Game.Data;
using Xunit;

namespace Bascule.Game.Tests.Data;

public class ShippedTablesTests
{
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;
    private readonly Dictionary<string, string> _texts = ShippedTables.Texts();

    public ShippedTablesTests() => _log = new Log(_sink);

    private ListCSVData<T> Read<T>(string alias) where T : BaseCSVData, new() => new(_texts[alias], _log);

    [Fact]
    public void The_shipped_tables_check_clean()
    {
        var check = new TableCheck(_texts, TableAliases.Shipped, "content/Offline", _log);

        // Both sides are sorted because the order of files in a directory is not guaranteed; a
        // missing table and an extra one both fail.
        Assert.Equal(TableAliases.Shipped.All.Order(), _texts.Keys.Order());
        Assert.Empty(check.Findings.Select(f => f.ToString()));
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void A_tutorial_leads_into_at_least_four_levels_of_rising_difficulty()
    {
        var levels = Read<LevelData>("levels");
        var tutorial = Read<TutorialData>("tutorial");

        Assert.Equal("tutorial", levels[0].Id);
        Assert.True(levels[0].IsTutorial);
        Assert.InRange(tutorial.Count, 3, 5);
        // Step ids must run 1, 2, 3 and so on, without gaps and in row order.
        Assert.Equal(Enumerable.Range(1, tutorial.Count), tutorial.Select(t => t.Id));
        Assert.Equal("tutorial", tutorial[0].Level);
        // The steps and camera moves together have to end before the level does, or the last ones
        // would not fit.
        Assert.True(tutorial.Sum(t => t.Time + t.CameraMoveTime) < levels[0].Duration);

        var normal = levels.Where(l => !l.IsTutorial).ToList();
        Assert.True(normal.Count >= 4);
        Assert.All(levels, l => Assert.InRange(l.Duration, 60f, 120f));
        // Compares neighbouring levels without the tutorial. Complaint must rise and the spawn
        // rate coefficient must fall strictly, while two levels may have equal durations.
        for (var i = 1; i < normal.Count; i++)
        {
            Assert.True(normal[i].ComplaintCoef > normal[i - 1].ComplaintCoef, normal[i].Id);
            Assert.True(normal[i].SpawnRateCoef < normal[i - 1].SpawnRateCoef, normal[i].Id);
            Assert.True(normal[i].Duration >= normal[i - 1].Duration, normal[i].Id);
        }
    }

    [Fact]
    public void Rounds_start_at_zero_and_only_get_harder()
    {
        var rounds = Read<RoundData>("rounds");

        Assert.Equal(new[] { 0, 1, 2 }, rounds.Take(3).Select(r => r.Number));
        // Round 0 must leave these four values unscaled; the spawn rate coefficient is not part of
        // this check.
        Assert.All(new Func<RoundData, float>[] { r => r.DurationCoef, r => r.ComplaintCoef, r => r.SpeedCoef, r => r.ScoreCoef },
            coef => Assert.Equal(1f, coef(rounds[0])));
        for (var i = 1; i < rounds.Count; i++)
        {
            Assert.True(rounds[i].ComplaintCoef > rounds[i - 1].ComplaintCoef);
            Assert.True(rounds[i].SpawnRateCoef < rounds[i - 1].SpawnRateCoef);
        }
    }

    [Fact]
    public void Every_vehicle_type_is_either_a_car_or_a_boat_and_has_colours()
    {
        var types = Read<TraficData>("traffic");
        var groups = Read<TraficGroupData>("traffic_groups");

        // Group 0 defines the cars and all other groups the boats. The two sets may not overlap,
        // and together they must list exactly the known types, so a type missing from every group
        // fails as well.
        var cars = groups.Single(g => g.Id == 0).VehicleIds.ToHashSet();
        var boats = groups.Where(g => g.Id != 0).SelectMany(g => g.VehicleIds).ToHashSet();
        Assert.Empty(cars.Intersect(boats));
        Assert.Equal(types.Select(t => t.Id).Order(), cars.Union(boats).Order());
        Assert.All(types, t => Assert.NotEmpty(t.Colors));
        Assert.All(types.SelectMany(t => t.Colors), c => Assert.StartsWith("materials/", c));
        Assert.All(types, t => Assert.StartsWith("vehicles/", t.Prefab));
    }

    /// <summary>
    /// A careless player who never lowers the bridge in the first level: every car waits. The meter must
    /// reach 200 well within the level, while one waiting car alone cannot fill it.
    /// </summary>
    [Fact]
    public void Complaint_reaches_the_limit_when_cars_pile_up_in_the_first_level()
    {
        var level = Read<LevelData>("levels").First(l => !l.IsTutorial);
        // Takes the longest interval of spawn points 3 and 4, and the lowest complaint below, so
        // the estimate errs on the slow side.
        var slowestCarSpawn = Read<SpawnPointData>("spawns")
            .Where(s => s.Id is 3 or 4).SelectMany(s => s.SpawnGroups).Max(g => g.SpawnRateMax);
        var carGroup = Read<TraficGroupData>("traffic_groups")[0];
        var types = Read<TraficData>("traffic").ToDictionary(t => t.Id);
        var mildest = carGroup.VehicleIds.Min(id => types[id].BaseComplaint) * level.ComplaintCoef;

        // Two car spawn points, each adding a car at least every slowestCarSpawn seconds.
        var complaint = 0f;
        var seconds = 0;
        // Cars only accumulate, and each adds its complaint every second. With an interval of 10
        // and a complaint of 1, for example, 2 cars wait from second 10, 4 from 20, 6 from 30 and
        // 8 from 40; the sums 20, 60, 120 and 200 put the end at second 49.
        while (complaint < 200f && seconds < level.Duration)
        {
            seconds++;
            var waiting = 2 * (int)(seconds / slowestCarSpawn);
            complaint += waiting * mildest;
        }

        Assert.True(complaint >= 200f, "complaint " + complaint);
        // The lower bound keeps the level from being lost within its first 20 seconds.
        Assert.InRange(seconds, 20, (int)level.Duration);
        Assert.True(mildest * level.Duration < 200f);
    }

    [Fact]
    public void The_dump_holds_every_table_with_field_names_and_lists_as_arrays()
    {
        var json = new TableCheck(_texts, TableAliases.Shipped).ToJson();

        Assert.Equal(TableAliases.Shipped.All, json.Select(p => p.Key));
        Assert.Equal(12, json["bridges"]!.AsArray().Count);
        var spawn = json["spawns"]![0]!;
        Assert.Equal(1, (int)spawn["Id"]!);
        Assert.Equal(5f, (float)spawn["SpawnGroups"]![0]!["SpawnRateMin"]!);
        Assert.Equal("materials/car_red", (string)json["traffic"]![0]!["Colors"]![0]!);
        // Repeated ids must survive in the dump, in table order.
        Assert.Equal(new[] { 1, 1, 1, 2, 2, 3 }, json["traffic_groups"]![0]!["VehicleIds"]!.AsArray().Select(n => (int)n!));
        Assert.True((bool)json["levels"]![0]!["IsTutorial"]!);
        Assert.Equal(0, (int)json["rounds"]![0]!["Number"]!);
    }
}
