/*
 * Boots the game headless in this process from a private copy of the content and works its screens
 * as a player would, by moving and pressing the pointer over named objects. Boot brings a world to
 * the main menu and hands back its log sink; Click and Run then step that world frame by frame,
 * and the tests read the managers, labels and rectangles afterwards. Tests of broken screens
 * overwrite files in the copy before the game starts, since that is when the screens are loaded.
 * Each test that boots a world shuts it down at its end.
 */
using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.Engine.UI;
using Game;

namespace Bascule.EndToEnd.Tests;

/// <summary>The shipped screens, booted headless from a copy of the content: their buttons clicked through the pointer, and broken screen files.</summary>
public sealed class ScreensTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// A copy for each test, as xunit makes a new instance for each: the files can be broken freely
    /// and the shipped content stays whole. The data directory lies inside it and goes with it.
    /// </summary>
    private readonly string _copy = Directory.CreateTempSubdirectory("bascule-screens-").FullName;

    public ScreensTests() => Executable.CopyContent(_copy);

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    private (World World, MemoryLogSink Log) Boot()
    {
        var sink = new MemoryLogSink();
        var options = LaunchOptions.Parse(["--headless", "--data-dir", Path.Combine(_copy, "data"), "--content", _copy]);
        var world = GameBoot.Start(options, new Log(sink));
        var scenes = world.Container.Resolve<ScenesManager>();
        // Gives start-up at most 120 frames, two seconds of game time, and stops as soon as the
        // menu is active. The assertion after the loop turns a start that never gets there into a
        // failure.
        for (var i = 0; i < 120 && scenes.ActiveScene?.Name != "mainmenu"; i++)
            world.Step(Frame);
        Assert.Equal("mainmenu", scenes.ActiveScene?.Name);
        return (world, sink);
    }

    private static void Run(World world, float seconds)
    {
        // Three seconds come to about 180 steps of a sixtieth.
        for (var i = 0; i < seconds / Frame; i++)
            world.Step(Frame);
    }

    /// <summary>A press and a release in the middle of the object's rectangle on screen.</summary>
    private static void Click(World world, string path)
    {
        var rect = world.Find(path)!.GetComponent<UIRect>()!.ScreenRect;
        // Move, press and release each get a frame of their own, so that the game sees the button
        // go down and come up; set within one frame, the press would be gone before a step could
        // read it. One click therefore costs three frames.
        world.Input.MovePointer(rect.Position + rect.Size / 2f);
        world.Step(Frame);
        world.Input.SetPointer(true);
        world.Step(Frame);
        world.Input.SetPointer(false);
        world.Step(Frame);
    }

    private static string[] Errors(MemoryLogSink sink) => sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(3840, 2160)]
    public void Play_starts_the_tutorial_the_HUD_shows_and_pause_and_resume_work_through_the_buttons(int width, int height)
    {
        var (world, sink) = Boot();
        // The size is changed after the boot, and a frame is stepped before anything is clicked,
        // so the screens are used at the new size and not at the one they started with.
        world.Application.ScreenWidth = width;
        world.Application.ScreenHeight = height;
        var combat = world.Container.Resolve<CombatManager>();
        var scenes = world.Container.Resolve<ScenesManager>();
        Assert.False(world.Find("hud/screen")!.ActiveSelf);
        world.Step(Frame);
        Assert.Equal("v" + BuildInfo.VersionAndCommit, world.Find("mainmenu/screen/version")!.GetComponent<Text>()!.Value);

        Click(world, "mainmenu/screen/play");

        Assert.True(combat.IsValidCombat);
        Assert.Equal("tutorial", scenes.ActiveScene?.Name);
        Run(world, 3f);
        Assert.True(world.Find("hud/screen/bar")!.ActiveInHierarchy);
        Assert.False(world.Find("hud/screen/panels")!.ActiveSelf);
        // Accepts a time below ten minutes, such as 01:27, and refuses 10:00 or 1:27.
        Assert.Matches(@"^0\d:\d\d$", world.Find("hud/screen/bar/timer/time")!.GetComponent<Text>()!.Value);
        // Every HUD rectangle stays on the screen.
        foreach (var rect in world.Find("hud/screen/bar")!.GetComponentsInChildren<UIRect>())
        {
            var r = rect.ScreenRect;
            Assert.True(r.Position.X >= 0 && r.Position.Y >= 0 && r.Max.X <= width && r.Max.Y <= height, rect.Object + " " + r);
        }

        Click(world, "hud/screen/bar/pause");
        Assert.True(combat.IsPaused);
        Assert.True(world.Find("hud/screen/pause/panel")!.ActiveSelf);
        Assert.Equal(0f, world.Clock.TimeScale);

        // The time scale is 0 here, so this click also shows that buttons answer while game time
        // stands still.
        Click(world, "hud/screen/pause/panel/card/resume");
        Assert.False(combat.IsPaused);
        Assert.Equal(1f, world.Clock.TimeScale);

        // The back button belongs to the pause panel, so the game has to be paused again to reach
        // it.
        Click(world, "hud/screen/bar/pause");
        Click(world, "hud/screen/pause/panel/card/back");
        Assert.Equal("mainmenu", scenes.ActiveScene?.Name);
        Assert.False(world.Find("hud/screen")!.ActiveSelf);
        Assert.Empty(Errors(sink));
        world.Shutdown();
    }

    [Fact]
    public void The_sound_switches_turn_the_music_and_the_effects_off_and_on()
    {
        var (world, _) = Boot();
        var sounds = world.Container.Resolve<SoundsManager>();
        // The component is looked up once and read again after the clicks, so the same label has
        // to change its text.
        var label = world.Find("mainmenu/screen/music/label")!.GetComponent<Text>()!;
        Assert.Equal("Music: On", label.Value);

        Click(world, "mainmenu/screen/music");
        Click(world, "mainmenu/screen/sounds");

        Assert.Equal((false, false), (sounds.IsOnMusic, sounds.IsOnSound));
        Assert.Equal("Music: Off", label.Value);
        Click(world, "mainmenu/screen/music");
        Assert.True(sounds.IsOnMusic);
        world.Shutdown();
    }

    /// <summary>
    /// Valid JSON with one wrong value. The tests expect the fault at column 104, the opening quote
    /// of "Total" counted from 1, so a change to the text before it moves that number.
    /// </summary>
    private const string BrokenHud = """
        { "objects": [ { "name": "hud", "components": [ { "type": "Game.ScoreHelper", "fields": { "scoreType": "Total" } } ] } ] }
        """;

    [Fact]
    public void A_broken_screen_is_logged_at_its_place_and_the_game_shows_the_others()
    {
        File.WriteAllText(Path.Combine(_copy, "screens", "hud.json"), BrokenHud);
        // Cut off in the middle of an object, so this one fails as JSON, while the HUD file parses
        // and fails on its value.
        File.WriteAllText(Path.Combine(_copy, "screens", "loader.json"), "{ \"objects\": [ { \"name\": ");

        var (world, sink) = Boot();

        Assert.Null(world.Find("hud"));
        Assert.NotNull(world.Find("mainmenu/screen/play"));
        // Both files at their place, then the start scene the loader would have been.
        Assert.Equal(3, Errors(sink).Length);
        // The order matters: the loader's fault is logged before the HUD's, and the failed switch
        // to the loader scene comes last, as its result.
        Assert.StartsWith("screens/loader.json:1:", Errors(sink)[0]);
        Assert.Equal("screens/hud.json:1:104: field 'scoreType': 'Total' is not a ScoreTypeEnum (one of Session, Best, Level)", Errors(sink)[1]);
        Assert.Equal("Can't switch scne: Scene 'loader' not found", Errors(sink)[2]);
        world.Shutdown();
    }

    [Fact]
    public void Check_reports_a_broken_screen_and_a_missing_one_with_file_and_position()
    {
        File.WriteAllText(Path.Combine(_copy, "screens", "hud.json"), BrokenHud);
        // Lists only two screens, one broken and one without a file, which gives the count of two
        // faults. Column 30 is the opening quote of "screens/nothere".
        File.WriteAllText(Path.Combine(_copy, "screens.json"), """{ "screens": ["screens/hud", "screens/nothere"] }""");

        var (code, output, _) = Executable.Run("check", "--content", _copy);

        Assert.Equal(1, code);
        Assert.Contains(Path.Combine(_copy, "screens/hud.json:1:104: field 'scoreType': 'Total' is not a ScoreTypeEnum"), output);
        Assert.Contains(Path.Combine(_copy, "screens.json:1:30: the screen 'screens/nothere' does not exist (screens/nothere.json)"), output);
        Assert.Contains("check: 2 fault(s) found", output);
    }
}
