/*
 * Puts one bad value at a time into a copy of the game's content and checks that it is reported
 * and then survived. Each row of Faults names a file, the text to replace and part of the finding
 * expected. The test runs the check command on the edited copy, then boots the game with the same
 * options and plays level1 with the greedy bot. The findings of the first must turn up as errors
 * in the log of the second.
 */
using Bascule.Engine.Logging;

namespace Bascule.EndToEnd.Tests;

/// <summary>
/// Values the game cannot play as written, in the tables and in a layout: check reports each, and the game
/// logs the same lines at start and plays the level on with the values named there.
/// </summary>
public sealed class PlayedValueTests : IDisposable
{
    private const string Spawns = "Offline/spawns.csv";
    private const string Levels = "Offline/levels.csv";
    private const string Rounds = "Offline/rounds.csv";
    /// <summary>
    /// The line breaks at both ends make this match a whole row and not the tail of a longer one.
    /// </summary>
    private const string Level1Spawn = "\n3,0,4,7,3,0,0\n";
    private readonly string _copy = Directory.CreateTempSubdirectory("bascule-played-values-").FullName;

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    /// <summary>
    /// A finding starts with file, line and field, counted from 1. In the first row the third
    /// field, 4, becomes 9 while the fourth stays 7, so 10:3 is reported and the minimum plays as
    /// 7. The layout rows expect only a fragment of the message.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { Spawns, Level1Spawn, "\n3,0,9,7,3,0,0\n", "spawns.csv:10:3: spawn_rate_min 9 is above spawn_rate_max 7: plays as 7" },
        { Spawns, Level1Spawn, "\n3,0,-4,7,3,0,0\n", "spawns.csv:10:3: spawn_rate_min -4 is below 0: plays as 0" },
        { Spawns, Level1Spawn, "\n3,0,4,7,3,-1,0\n", "spawns.csv:10:6: on_time -1 is below 0: plays as 0" },
        { Spawns, Level1Spawn, "\n3,0,4,NaN,3,0,0\n", "spawns.csv:10:4: spawn_rate_max NaN is not a number: plays as 0" },
        { Levels, "level1,60,1,1,1,0.97,30", "level1,60,1,1,1,-0.97,0.1", "levels.csv:6:6: spawn_rate_scale -0.97 is below 0: plays as 0" },
        { Levels, "level1,60,1,1,1,0.97,30", "level1,60,1,1,1,1e30,0.1", "levels.csv:6:6: spawn_rate_scale 1E+30 is above 1000: plays as 1000" },
        { Levels, "level1,60,1,1,1,0.97,30", "level1,60,1,1,1,0.97,1e-30", "levels.csv:6:7: spawn_rate_scale_dt 1E-30 is below 0.1: plays as 0" },
        { Rounds, "\n0,1,1,1,1,1,1\n", "\n0,1,1,1,1,-1,1\n", "rounds.csv:4:6: spawn_rate_scale -1 is below 0: plays as 0" },
        { Levels, "duration,", "duraton,", "levels.csv:4:2: column 'duraton' is not read by the game" },
        { "Offline/bridges.csv", "\n2,1.2,1.4\n", "\n2,1,5,1.4\n", "bridges.csv:7:4: row has 4 fields but the header has 3; the extra fields are ignored" },
        { "levels/level1.json", "\"fieldOfView\": 50", "\"fieldOfView\": 0", "has fieldOfView" },
        { "levels/level1.json", "\"fieldOfView\": 50", "\"fieldOfView\": 180", "has fieldOfView" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Check_reports_it_and_the_game_logs_the_same_lines_and_plays_level1_on(string file, string find, string replace, string finding)
    {
        var content = Executable.CopyContent(Path.Combine(_copy, "content"));
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // Replace does nothing when the text isn't found. This stops the test at once if the
        // shipped content has changed and the fault would not be planted.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));
        var data = Path.Combine(_copy, "data");
        var options = LaunchOptions.Parse(["--headless", "--content", content, "--data-dir", data, "--seconds", "20"]);
        var report = new StringWriter();
        CheckCommand.Run(options, report);
        // The last line of the report is not a finding and is dropped. The content path is cut
        // from the rest, because the lines are compared with log entries that don't carry it.
        var findings = report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[..^1]
            .Select(line => line.Replace(content + "/", "", StringComparison.Ordinal)).ToArray();
        Assert.Contains(findings, line => line.Contains(finding, StringComparison.Ordinal));

        var sink = new MemoryLogSink();
        var world = GameBoot.Start(options, new Log(sink));
        var trial = new LevelTrial(world, Bots.Create("greedy", world), "level1", 99);
        new HeadlessRunner(world, trial, TimeSpan.FromSeconds(10)).Run(HeadlessRunner.FramesIn(20));
        world.Shutdown();

        var errors = sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
        // Each finding must equal a whole log entry, not just be part of one. The log may hold
        // other errors besides.
        Assert.All(findings, line => Assert.Contains(line, errors));
        // Twenty seconds on, the level is still the current one, so the bad value neither stopped
        // it nor sent the game elsewhere.
        Assert.Equal("level1", world.Container.Resolve<Game.CombatManager>().CurrentLevel?.Id);
    }
}
