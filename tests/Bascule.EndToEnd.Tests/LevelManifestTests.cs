using Bascule.Engine.Logging;
using Game;

namespace Bascule.EndToEnd.Tests;

/// <summary>The level layouts the manifest lists load at start; a broken or missing one is reported and left out.</summary>
public sealed class LevelManifestTests : IDisposable
{
    private readonly string _copy = Directory.CreateTempSubdirectory("bascule-levels-").FullName;

    public LevelManifestTests()
    {
        Executable.CopyContent(_copy);
        Write("levels.json", """
            {
              "levels": ["levels/good", "levels/broken",
                         "levels/missing"]
            }
            """);
        Write("levels/good.json", """{ "objects": [ { "name": "good", "components": [ { "type": "Game.SceneHelper" } ] } ] }""");
        Write("levels/broken.json", """{ "objects": [ { "name": "bad", "components": [ { "type": "Game.Nope" } ] } ] }""");
    }

    private const string BrokenFault = "levels/broken.json:1:59: unknown component type 'Game.Nope'";
    private const string MissingFault = "levels.json:3:14: the level layout 'levels/missing' does not exist (levels/missing.json)";

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    private void Write(string file, string text)
    {
        var path = Path.Combine(_copy, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void The_good_layout_is_injected_and_registered_the_others_are_logged_and_the_game_goes_on()
    {
        var sink = new MemoryLogSink();
        var options = LaunchOptions.Parse(["--headless", "--data-dir", Path.Combine(_copy, "data"), "--content", _copy]);

        var world = GameBoot.Start(options, new Log(sink));
        var scenes = world.Container.Resolve<ScenesManager>();
        for (var i = 0; i < 120 && scenes.ActiveScene?.Name != "mainmenu"; i++)
            world.Step(1f / 60f);
        scenes.SwitchScene("good");

        Assert.Equal("good", scenes.ActiveScene?.Name);
        Assert.Null(world.Find("/bad"));
        Assert.Equal([BrokenFault, MissingFault], sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
        world.Shutdown();
    }

    [Fact]
    public void Check_reports_the_broken_layout_and_the_missing_entry()
    {
        var (code, output, _) = Executable.Run("check", "--content", _copy);

        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(_copy, BrokenFault), output);
        Assert.Contains(Path.Combine(_copy, MissingFault), output);
        Assert.Contains("check: 2 fault(s) found", output);
    }
}
