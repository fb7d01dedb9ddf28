/*
 * Tests the menu buttons and the pause, level-complete and game-over panels on a booted game with
 * one 10 s level. Controls with a rectangle can be clicked through simulated pointer input, while
 * others are driven by invoking their button's OnClick. The results are read from the combat
 * state, the panels' active flags, the clock's time scale and the trace, where the order of lines
 * matters. A level begins 2 s after Play, so runs of 3 s are well inside it and 12 s reach its
 * end.
 */
using System.Numerics;
using Bascule.Engine.UI;
using Bascule.Game.Tests.Combat;
using Game;

namespace Bascule.Game.Tests.Hud;

/// <summary>The menu and panel controls on the booted game, clicked as the pointer would or through their buttons.</summary>
public sealed class MenuTests : IDisposable
{
    /// <summary>
    /// The reference resolution equals the 1280 x 720 screen, so rectangle positions are also
    /// pointer positions. The helpers sit on parents and switch a child panel on and off, which
    /// lets them keep listening while their panel is hidden.
    /// </summary>
    private const string Scene = """
        {
          "objects": [
            {
              "name": "ui",
              "components": [ { "type": "Bascule.Engine.UI.Canvas", "fields": { "ReferenceResolution": [1280, 720] } } ],
              "children": [
                { "name": "play", "components": [ { "type": "Bascule.Engine.UI.UIRect", "fields": { "AnchoredPosition": [0, 0], "Size": [100, 50] } },
                  { "type": "Bascule.Engine.UI.Image" }, { "type": "Game.UI.ButtonHelper" }, { "type": "Game.PlayHelper" } ] },
                { "name": "pausebutton", "components": [ { "type": "Bascule.Engine.UI.Button" }, { "type": "Game.PauseButtonHelper" } ] },
                { "name": "restart", "components": [ { "type": "Bascule.Engine.UI.Button" }, { "type": "Game.RestartButtonHelper" } ] },
                { "name": "reset", "components": [ { "type": "Bascule.Engine.UI.UIRect", "fields": { "AnchoredPosition": [200, 0], "Size": [100, 50] } },
                  { "type": "Game.DebugResetHelper" } ] },
                { "name": "version", "components": [ { "type": "Bascule.Engine.UI.UIRect" }, { "type": "Bascule.Engine.UI.Text" }, { "type": "Game.VersionHelper" } ] },
                { "name": "pause",
                  "components": [ { "type": "Game.PauseHelper", "fields": {
                    "container": { "object": "ui/pause/panel" }, "resumeButton": { "object": "ui/pause/panel/resume" },
                    "backButton": { "object": "ui/pause/panel/back" } } } ],
                  "children": [ { "name": "panel", "children": [
                    { "name": "resume", "components": [ { "type": "Game.UI.ButtonHelper" } ] },
                    { "name": "back", "components": [ { "type": "Game.UI.ButtonHelper" } ] } ] } ] },
                { "name": "levelend",
                  "components": [ { "type": "Game.NextLevelHelper", "fields": {
                    "container": { "object": "ui/levelend/panel" }, "nextLevelButton": { "object": "ui/levelend/panel/next" } } } ],
                  "children": [ { "name": "panel", "active": false, "children": [ { "name": "next", "components": [ { "type": "Game.UI.ButtonHelper" } ] } ] } ] },
                { "name": "gameover",
                  "components": [ { "type": "Game.GameoverHelper", "fields": { "container": { "object": "ui/gameover/panel" } } } ],
                  "children": [ { "name": "panel", "active": false } ] }
              ]
            }
          ]
        }
        """;

    /// <summary>One level of 10 s, no tutorial.</summary>
    private static readonly Dictionary<string, string> OneLevel = Tables.Of(
        levels: "A,10,1,1,1,1,5,false\n", tutorial: "", rounds: "0,1,1,1,1,1,1\n");

    /// <summary>
    /// xUnit creates the class anew for every test case, so scores, pauses and traces do not carry
    /// over from one to the next.
    /// </summary>
    private readonly CombatWorld _w = new(OneLevel, Scene);

    public void Dispose() => _w.Dispose();

    private Button Button(string path) => _w.World.Find("ui/" + path)!.GetComponent<Button>()!;

    /// <summary>
    /// Reads the object's own flag and not that of its parents, which is what the panel helpers
    /// switch.
    /// </summary>
    private bool Shown(string path) => _w.World.Find("ui/" + path)!.ActiveSelf;

    /// <summary>A press and a release at a point of the 1280 x 720 screen, a frame each.</summary>
    private void Click(Vector2 at, float frame = 0.02f)
    {
        _w.World.Input.MovePointer(at);
        _w.World.Input.SetPointer(true);
        // The press needs a frame of its own; setting and releasing the pointer before a single
        // step would leave no frame in which it is down.
        _w.World.Step(frame);
        _w.World.Input.SetPointer(false);
        _w.World.Step(frame);
    }

    [Fact]
    public void Play_starts_a_session_with_the_tap_sound_and_the_pause_button_freezes_the_game_until_resume()
    {
        // The centre of the play button, which covers 0 to 100 by 0 to 50.
        Click(new Vector2(50, 25));

        Assert.True(_w.Combat.IsValidCombat);
        // The session starts, then the tap sounds.
        Assert.Equal(["switch A", "OnLevelStart", "sound tap"], _w.Trace);
        Assert.False(Shown("pause/panel"));

        Button("pausebutton").OnClick.Invoke();
        Assert.True(_w.Combat.IsPaused);
        Assert.True(Shown("pause/panel"));
        Assert.Equal(0f, _w.World.Clock.TimeScale);

        // Paused twice: one announcement.
        Button("pausebutton").OnClick.Invoke();
        // The second click finds the game already paused and must not raise the event again.
        Assert.Single(_w.Trace, t => t == "OnPause True");

        Button("pause/panel/resume").OnClick.Invoke();
        Assert.False(_w.Combat.IsPaused);
        Assert.False(Shown("pause/panel"));
        Assert.Equal(1f, _w.World.Clock.TimeScale);
    }

    [Fact]
    public void Back_from_the_pause_panel_ends_the_game_then_leaves_for_the_main_menu_and_the_game_over_panel_hears_the_first()
    {
        _w.Play();
        _w.Run(3f);
        // Setting the flag directly opens the pause panel without the pause button; the trace is
        // then cleared so that it holds just what Back causes.
        _w.Combat.IsPaused = true;
        _w.Trace.Clear();
        var panelAtGameover = false;
        // Samples the game-over panel while the event is being delivered, because after the scene
        // switch it would be too late to tell that the panel had heard it.
        _w.Events.Attach<OnGameover>(() => panelAtGameover = Shown("gameover/panel"));

        Button("pause/panel/back").OnClick.Invoke();

        Assert.True(panelAtGameover);
        // The game-over state hears the event first (its sound, the unpause), then this test's listener, then the switch.
        Assert.Equal(["sound loose", "OnPause False", "OnGameover", "switch mainmenu"], _w.Trace);
        // Leaving must also undo the pause: a time scale left at 0 would freeze the main menu.
        Assert.Equal("mainmenu", _w.Scenes.ActiveScene?.Name);
        Assert.Equal(1f, _w.World.Clock.TimeScale);
        Assert.False(Shown("pause/panel"));
    }

    [Fact]
    public void The_level_complete_panel_shows_at_the_level_end_and_its_button_starts_the_next_level_which_hides_it()
    {
        _w.Play();
        // The 2 s delay plus the whole 10 s level.
        _w.Run(2f + 10f);
        Assert.True(Shown("levelend/panel"));

        Button("levelend/panel/next").OnClick.Invoke();

        Assert.False(Shown("levelend/panel"));
        // The next level starts with its delay again, so the state is DELAY and not yet PLAY.
        Assert.Equal("DELAY", _w.State);
    }

    [Fact]
    public void Restart_after_game_over_replays_the_level_and_hides_the_game_over_panel()
    {
        _w.Play();
        _w.Run(3f);
        // Raises the event directly, without playing until the level is lost.
        _w.Events.Trigger<OnGameover>();
        Assert.True(Shown("gameover/panel"));

        Button("restart").OnClick.Invoke();

        Assert.False(Shown("gameover/panel"));
        Assert.Contains("Restart level A", _w.Progress());
    }

    [Theory]
    [InlineData("pausebutton")]
    [InlineData("restart")]
    [InlineData("play")]
    public void Disabling_and_enabling_a_single_button_control_leaves_one_handler(string button)
    {
        var control = _w.World.Find("ui/" + button)!;
        _w.Play();
        _w.Run(3f);
        // If the control did not detach its click handler when disabled, enabling it would attach
        // a second one and a click would be heard twice.
        control.SetActive(false);
        _w.World.Step(0.02f);
        control.SetActive(true);
        _w.World.Step(0.02f);
        // The listeners are attached after Play and after the off-and-on cycle, so earlier events
        // are not counted. All three are present because the theory runs buttons with different
        // events.
        var heard = new List<string>();
        _w.Events.Attach<OnPause>(() => heard.Add("pause"));
        _w.Events.Attach<OnLevelRestart>(() => heard.Add("restart"));
        _w.Events.Attach<OnCombatStart>(() => heard.Add("play"));

        Button(button).OnClick.Invoke();

        // Fails on two entries, a doubled handler, and also on none, a handler lost when the
        // control was disabled.
        Assert.Single(heard);
    }

    [Fact]
    public void The_tenth_rapid_click_on_the_reset_element_resets_once()
    {
        _w.Combat.BestScore = 42f;
        _w.Combat.TutorialStep = 5;
        // The centre of the reset element, which spans 200 to 300 by 0 to 50.
        var at = new Vector2(250, 25);
        // A click lasts two frames of 0.02 s, so nine take 0.36 s, quick enough to count as one
        // rapid series.
        for (var i = 0; i < 9; i++)
            Click(at);
        Assert.Equal((42f, 5), (_w.Combat.BestScore, _w.Combat.TutorialStep));

        Click(at);
        // A reset puts the best score to 0 and the tutorial back to step 1, not 0.
        Assert.Equal((0f, 1), (_w.Combat.BestScore, _w.Combat.TutorialStep));

        // The eleventh click must not reset again, so the tenth has to end the series; a new best
        // score makes a second reset visible.
        _w.Combat.BestScore = 7f;
        Click(at);
        Assert.Equal(7f, _w.Combat.BestScore);
    }

    [Fact]
    public void The_version_label_reads_v_and_the_application_version()
    {
        // The test takes no step of its own, so the label must already be filled once the world is
        // built.
        Assert.Equal("v" + _w.World.Application.Version, _w.World.Find("ui/version")!.GetComponent<Text>()!.Value);
    }
}
