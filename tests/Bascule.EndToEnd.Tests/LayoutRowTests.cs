/*
 * Holds two paths to the same rules together: the check command and a normal start of the game.
 * For each edit to a content copy, check runs first and its findings are collected, then the game
 * boots with the same options and its error log must contain every one of them word for word. A
 * second test covers a level listed twice, where only the first layout may stay in the world.
 */
using Bascule.Engine.Logging;

namespace Bascule.EndToEnd.Tests;

/// <summary>At start the level layouts are laid against the tables as check lays them: every fault check finds between them is an error in the log, at the same place.</summary>
public sealed class LayoutRowTests : IDisposable
{
    private readonly string _copy = Directory.CreateTempSubdirectory("bascule-layout-rows-").FullName;

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    /// <summary>
    /// Each row is a file, a text in it and its replacement. The last one lists level3 a second
    /// time.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "levels/tutorial.json", "{\"type\": \"Game.SpawnPointHelper\", \"fields\": {\"Id\": 1}}", "{\"type\": \"Game.SpawnPointHelper\", \"fields\": {\"Id\": 999}}" },
        { "levels/tutorial.json", "\"fields\": {\"Game.BridgeHelper\": {\"id\": 1,", "\"fields\": {\"Game.BridgeHelper\": {\"id\": 998," },
        { "levels/level2.json", "\"name\": \"level2_road_2\"", "\"name\": \"level2_road_9\"" },
        { "levels/tutorial.json", "{\"object\": \"tutorial/board/cameras/step3\"},", "" },
        { "levels.json", "\"levels/level4\", ", "\"levels/level4\", \"levels/level3\", " },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_check_finds_between_the_layouts_and_the_tables_is_logged_at_start(string file, string find, string replace)
    {
        var (content, options) = Changed(file, find, replace);
        var report = new StringWriter();
        CheckCommand.Run(options, report);
        // The last line is dropped because it is the total, not a finding. The content folder's
        // path is cut out so that the text matches the log's relative paths.
        var findings = report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[..^1]
            .Select(line => line.Replace(content + "/", "", StringComparison.Ordinal)).ToArray();
        // Assert.All passes on an empty list, so an edit that check did not notice would otherwise
        // go unseen.
        Assert.NotEmpty(findings);

        var (world, sink) = Boot(options);

        var errors = sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
        // This goes one way only: the log may hold further errors.
        Assert.All(findings, finding => Assert.Contains(finding, errors));
        world.Shutdown();
    }

    [Fact]
    public void A_level_laid_out_twice_plays_its_first_layout_only()
    {
        var (_, options) = Changed("levels.json", "\"levels/level4\", ", "\"levels/level4\", \"levels/level3\", ");

        var sink = new MemoryLogSink();
        var world = GameBoot.Start(options, new Log(sink));
        // Taken before the first step, so it is the earliest level3 root in the list, against
        // which the survivor is compared by identity.
        var first = world.Roots.First(root => root.Name == "level3");
        for (var i = 0; i < 5; i++)
            world.Step(HeadlessRunner.FrameSeconds);

        // Destroyed roots are filtered out, as the list may still hold them.
        Assert.Same(first, Assert.Single(world.Roots, root => root.Name == "level3" && !root.IsDestroyed));
        world.Shutdown();
    }

    private (string Content, LaunchOptions Options) Changed(string file, string find, string replace)
    {
        var content = Executable.CopyContent(Path.Combine(_copy, "content"));
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace, StringComparison.Ordinal));
        return (content, LaunchOptions.Parse(["--headless", "--content", content, "--data-dir", Path.Combine(_copy, "data")]));
    }

    private static (Bascule.Engine.World World, MemoryLogSink Log) Boot(LaunchOptions options)
    {
        var sink = new MemoryLogSink();
        var world = GameBoot.Start(options, new Log(sink));
        // A few frames run before the log is read, so errors raised in the first updates count as
        // well.
        for (var i = 0; i < 5; i++)
            world.Step(HeadlessRunner.FrameSeconds);
        return (world, sink);
    }
}
