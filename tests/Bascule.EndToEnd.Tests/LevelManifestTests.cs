/*
 * Runs the game against a temporary copy of the shipped content whose level manifest and layouts
 * are replaced, and checks the exact faults it logs. The constructor lists one loadable, one
 * broken and one absent layout. The boot tests step an in-process world until the main menu is
 * active and then read the errors from a memory sink, while the last test runs the executable's
 * check command over the same copy. Expected faults carry line and column, so the JSON written
 * here and the fault strings must change together.
 */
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

    /// <summary>
    /// Column 59 is the opening quote of "Game.Nope" in the single line written to
    /// levels/broken.json.
    /// </summary>
    private const string BrokenFault = "levels/broken.json:1:59: unknown component type 'Game.Nope'";
    private const string MissingFault = "levels.json:3:14: the level layout 'levels/missing' does not exist (levels/missing.json)";
    private const string NoLevelFault = "levels/good.json:1:16: layout root 'good' is not a level of Offline/levels.csv";

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    private void Write(string file, string text)
    {
        var path = Path.Combine(_copy, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Steps at most 120 frames, two simulated seconds, and returns even if the menu was not
    /// reached, so callers assert on the active scene themselves. The data directory lies inside
    /// the copy and is deleted with it.
    /// </summary>
    private (Bascule.Engine.World World, ScenesManager Scenes, MemoryLogSink Log) BootToMainMenu()
    {
        var sink = new MemoryLogSink();
        var options = LaunchOptions.Parse(["--headless", "--data-dir", Path.Combine(_copy, "data"), "--content", _copy]);
        var world = GameBoot.Start(options, new Log(sink));
        var scenes = world.Container.Resolve<ScenesManager>();
        for (var i = 0; i < 120 && scenes.ActiveScene?.Name != "mainmenu"; i++)
            world.Step(1f / 60f);
        return (world, scenes, sink);
    }

    private static string[] Errors(MemoryLogSink sink) => sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();

    [Fact]
    public void The_good_layout_is_injected_and_registered_the_others_are_logged_and_the_game_goes_on()
    {
        var (world, scenes, sink) = BootToMainMenu();
        scenes.SwitchScene("good");

        Assert.Equal("good", scenes.ActiveScene?.Name);
        Assert.Null(world.Find("/bad"));
        // The order matters too: layout faults come in manifest order, and the comparison with the
        // levels table follows them.
        Assert.Equal([BrokenFault, MissingFault, NoLevelFault], Errors(sink));
        world.Shutdown();
    }

    /// <summary>
    /// Each position points at the offending token: the unknown key at column 3, the refused entry
    /// at 14, the value of the wrong type at 13, and the whole object at 1 when the field is
    /// absent.
    /// </summary>
    [Theory]
    [InlineData("{ \"level\": [\"levels/good\"] }", "levels.json:1:3: unknown field 'level' on Bascule.LevelManifest")]
    [InlineData("{ \"levels\": [\"../good\"] }", "levels.json:1:14: Content path '../good' is refused: every segment must be a plain name (Parameter 'path')")]
    [InlineData("{ \"levels\": \"levels/good\" }", "levels.json:1:13: field 'levels' expects an array, not a string")]
    [InlineData("{}", "levels.json:1:1: missing required field 'levels' of Bascule.LevelManifest")]
    public void A_broken_manifest_is_logged_at_its_place_and_the_game_reaches_the_main_menu_without_levels(string manifest, string fault)
    {
        Write("levels.json", manifest);

        var (world, scenes, sink) = BootToMainMenu();

        Assert.Equal("mainmenu", scenes.ActiveScene?.Name);
        // The good layout is still on disk, so its absence shows that a refused manifest loads no
        // level from it.
        Assert.Null(world.Find("/good"));
        Assert.Equal([fault], Errors(sink));
        world.Shutdown();
    }

    [Fact]
    public void Check_reports_the_broken_layout_and_the_missing_entry()
    {
        var (code, output, _) = Executable.Run("check", "--content", _copy);

        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(_copy, BrokenFault), output);
        Assert.Contains(Path.Combine(_copy, MissingFault), output);
        // The layout that loads is laid against the tables: its root names no level.
        Assert.Contains(Path.Combine(_copy, "levels/good.json:1:16: layout root 'good' is not a level of "), output);
        Assert.Contains("check: 3 fault(s) found", output);
    }
}
