/*
 * Plays levels 1 and 2 with the greedy bot, three seeds each, once on the shipped tables and once
 * on copies without the emergency rows, and expects equal outcomes. One more run, of level3 on the
 * shipped tables, records which vehicles come out. The reduced tables must be written before the
 * trials start, as half of these load them from the temporary folder. Trials run in parallel, each
 * in a world of its own, so their results go into concurrent collections.
 */
using System.Collections.Concurrent;
using Bascule.Engine.Logging;
using Game;
using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary>
/// The shipped tables' emergency vehicles (types 7 and 8, groups 3 and 4) come in from level3: levels 1 and 2
/// play exactly as the tables without their rows play them, and level3 sends both out.
/// </summary>
public sealed class EmergencyRowsTests : IDisposable
{
    private static readonly int[] EmergencyTypes = [7, 8];
    private static readonly int[] EmergencyGroups = [3, 4];

    private readonly DirectoryInfo _withoutThem = Directory.CreateTempSubdirectory("bascule-tables-");

    public void Dispose() => _withoutThem.Delete(recursive: true);

    [Fact]
    public void Levels_1_and_2_play_as_without_the_emergency_rows_and_level3_sends_out_an_ambulance_and_a_rescue_boat()
    {
        // Two types, two groups, and their spawn groups: both in levels 3 and 5, the ambulance's in level4.
        Assert.Equal(2 + 2 + 5, WriteTablesWithoutEmergencyRows());
        var trials = new List<(string Level, int Seed, bool Shipped)>();
        foreach (var level in new[] { "level1", "level2" })
        {
            for (var seed = 1; seed <= 3; seed++)
                trials.AddRange([(level, seed, true), (level, seed, false)]);
        }
        var outcomes = new ConcurrentDictionary<(string, int, bool), (bool, float, float)>();
        var kindsInLevel3 = new ConcurrentBag<(int Type, VehicleKind Kind)>();
        Parallel.Invoke(
            () => Parallel.ForEach(trials, t => outcomes[t] = Play(t.Level, t.Seed, t.Shipped, null)),
            () => Play("level3", 1, true, kindsInLevel3));

        // The tuples compare their floats exactly, without a tolerance, so one extra random draw
        // or spawn that shifts the score shows up here.
        foreach (var (level, seed, _) in trials)
            Assert.Equal(outcomes[(level, seed, false)], outcomes[(level, seed, true)]);
        // A vehicle is recorded again in each frame it is out, hence Distinct; the tuples sort by
        // type first, so 7 comes before 8.
        Assert.Equal([(7, VehicleKind.Car), (8, VehicleKind.Boat)], kindsInLevel3.Distinct().Where(k => EmergencyTypes.Contains(k.Type)).Order());
    }

    private (bool Survived, float Score, float Peak) Play(string level, int seed, bool shipped, ConcurrentBag<(int, VehicleKind)>? kinds)
    {
        string[] tables = shipped ? [] : ["--tables", _withoutThem.FullName];
        var options = LaunchOptions.Parse(["--headless", "--offline", "--content", Executable.ContentDirectory, .. tables]);
        return LevelTable.WithWorld(options, new Log(new MemoryLogSink()), seed, world =>
        {
            var trial = new LevelTrial(world, Bots.Create("greedy", world), level, tutorialStep: 99);
            // Ends when the trial is done or, for a level that does not finish, when the frames of
            // the time limit are used up.
            for (var frames = HeadlessRunner.FramesIn(BalanceCommand.TrialLimitSeconds); frames > 0 && !trial.IsDone; frames--)
            {
                trial.BeforeFrame(world);
                world.Step(HeadlessRunner.FrameSeconds);
                if (kinds is not null)
                {
                    foreach (var vehicle in world.FindAll<VehicleHelper>())
                    {
                        // Objects that are switched off or have no data yet are passed over, so
                        // only vehicles really sent out count.
                        if (vehicle.Object.ActiveSelf && vehicle.VehicleData is { } data)
                            kinds.Add((data.Id, vehicle.kind));
                    }
                }
            }
            return (trial.Survived, trial.Score, trial.ComplaintPeak);
        });
    }

    // The shipped tables less the emergency vehicles' types, groups and spawn groups.
    private int WriteTablesWithoutEmergencyRows()
    {
        var removed = 0;
        var shipped = Path.Combine(Executable.ContentDirectory, "Offline");
        foreach (var file in Directory.GetFiles(shipped, "*.csv"))
        {
            var name = Path.GetFileName(file);
            // The comma after the id keeps 3 from matching a row of 30; in spawns.csv the group is
            // the second cell, after an empty first one.
            var lines = File.ReadAllLines(file).Where(line => !(name switch
            {
                "traffic.csv" => EmergencyTypes.Any(id => line.StartsWith(id + ",", StringComparison.Ordinal)),
                "traffic_groups.csv" => EmergencyGroups.Any(id => line.StartsWith(id + ",", StringComparison.Ordinal)),
                "spawns.csv" => EmergencyGroups.Any(id => line.StartsWith("," + id + ",", StringComparison.Ordinal)),
                _ => false,
            })).ToList();
            removed += File.ReadAllLines(file).Length - lines.Count;
            // Files that lose no row are written too, so the folder holds a full set of tables.
            File.WriteAllLines(Path.Combine(_withoutThem.FullName, name), lines);
        }
        return removed;
    }
}
