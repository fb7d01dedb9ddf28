using System.Numerics;
using Bascule.Engine.Logging;
using Bascule.Engine.Physics;
using Bascule.Engine.Storage;
using Bascule.Engine.UI;
using Bascule.TestSupport;
using Game;
using Raylib_cs;

namespace Bascule.EndToEnd.Tests;

/// <summary>The game in its window as a person plays it: real clicks on the menu and the bridges, and what is on screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlayTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-windowplay-");

    public void Dispose() => _temp.Delete(recursive: true);

    [Fact]
    public void Zero_length_clicks_on_play_and_20_pixels_beside_the_bridge_in_the_smallest_window_raise_it_on_screen()
    {
        var data = Path.Combine(_temp.FullName, "data");
        // Past the tutorial, play leads to level1 and its one bridge, drawn smallest in the smallest window.
        // Where things are on screen comes from the same content, booted here at the window's size.
        var (play, bridge) = PlayAndBridgeOnScreen(data, 960, 540, "level1");
        PastTheTutorial(data, 960, 540);

        using var game = new LiveGame("--offline", "--data-dir", data);
        game.WaitForLog("Scene 'mainmenu' is active");
        // The menu on screen, Play drawn where the layout puts it: its face stands out from the background.
        using (var menu = new Shot(game.Screenshot()))
        {
            var face = new Rectangle(play.X - 40, play.Y - 10, 80, 20);
            Assert.True(menu.Differences(menu.Colour(950, 270), face) > face.Width * face.Height * 9 / 10, "the Play button is drawn");
        }
        game.QuickClick(play);
        game.WaitForLog("Start level level1");
        game.WaitForLog("=== PLAY STATE ===");
        RisesOnAClickBeside(game, bridge);
    }

    [Fact]
    public void A_zero_length_click_20_pixels_beside_the_farthest_of_three_bridges_in_the_smallest_window_raises_it_on_screen()
    {
        var data = Path.Combine(_temp.FullName, "data");
        var (_, bridge) = PlayAndBridgeOnScreen(data, 960, 540, "level5");
        PastTheTutorial(data, 960, 540);

        // A start level begins its session at once.
        using var game = new LiveGame("--offline", "--level", "level5", "--data-dir", data);
        game.WaitForLog("Start level level5");
        game.WaitForLog("=== PLAY STATE ===");
        RisesOnAClickBeside(game, bridge);
    }

    /// <summary>A zero-length click 20 px left of the lowered bridge drawn at <paramref name="bridge"/> raises it: the middle of its deck turns from covered to water.</summary>
    private static void RisesOnAClickBeside(LiveGame game, Rectangle bridge)
    {
        // The middle of the deck, over the river: the lowered deck and the cars on it hide the water there.
        var deck = new Rectangle(bridge.X + bridge.Width / 3, bridge.Y + bridge.Height * 3 / 8, bridge.Width / 3, bridge.Height / 4);
        using (var before = new Shot(game.Screenshot()))
            Assert.True(before.Count(deck, IsWater) < deck.Width * deck.Height / 4, $"the deck at {deck} lies over the river");
        game.QuickClick(new Vector2(bridge.X - 20f, bridge.Y + bridge.Height / 2));

        // The leaf rises over a second or so and uncovers the water.
        RealIoWait.Until(() =>
        {
            using var after = new Shot(game.Screenshot());
            return after.Count(deck, IsWater) > deck.Width * deck.Height / 2;
        }, TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void The_score_pops_inside_its_panel_on_screen_at_four_and_five_digits()
    {
        var data = Path.Combine(_temp.FullName, "data");
        PastTheTutorial(data);
        Rect panel, session, level;
        using (var layout = new InProcessGame(data))
        {
            var scores = layout.World.Find("/hud/screen/bar/scores")!;
            panel = scores.GetComponent<UIRect>()!.ScreenRect;
            session = scores.Find("session/value")!.GetComponent<UIRect>()!.ScreenRect;
            level = scores.Find("level/value")!.GetComponent<UIRect>()!.ScreenRect;
        }
        // Level1 in a copy of the tables where every car scores 300 to 750 and drives three times as fast close
        // behind the one before, and nothing complains: the score soon has four digits, then five, and pops
        // about twice a second.
        var tables = FolderCopy.Of(Path.Combine(Executable.ContentDirectory, "Offline"), Path.Combine(_temp.FullName, "tables"));
        Edit(Path.Combine(tables, "levels.csv"), "level1,60,1,1,1,", "level1,60,0,3,30,");
        Edit(Path.Combine(tables, "spawns.csv"), "\n3,0,4,7,3,0,0", "\n3,0,0.8,1.2,3,0,0");
        Edit(Path.Combine(tables, "spawns.csv"), "\n4,0,5,8,4,3,0", "\n4,0,0.8,1.2,4,3,0");
        // The resting digits fill the middle of their rectangles; above and below them, under the captions and
        // over the best score, only a popped score draws white. Beside the panel, houses and trees show through
        // there, and nothing white but a score that left the panel.
        var digits = (Top: session.Position.Y + session.Size.Y * 0.2f, Bottom: session.Max.Y - session.Size.Y * 0.2f);
        var above = new Rectangle(panel.Position.X, session.Position.Y - 12, session.Size.X, digits.Top - session.Position.Y + 12);
        var below = above with { Y = digits.Bottom };
        var outside = new[] { new Rectangle(0, above.Y, panel.Position.X, below.Y + below.Height - above.Y), new Rectangle(panel.Max.X, above.Y, 60, below.Y + below.Height - above.Y) };
        var levelDigits = new Rectangle(level.Position.X, digits.Top, panel.Max.X - level.Position.X, digits.Bottom - digits.Top);

        using var game = new LiveGame("--offline", "--tables", tables, "--no-watch", "--level", "level1", "--data-dir", data);
        game.WaitForLog("=== PLAY STATE ===");
        var shown = 0;
        var popped = new HashSet<int>();
        RealIoWait.Until(() =>
        {
            using var shot = new Shot(game.Screenshot());
            if (shot.Count(above, IsWhite) + shot.Count(below, IsWhite) == 0)
            {
                // At rest the level's score, here the same as the session's, tells how many digits it has: about 20 pixels each.
                var (from, to) = shot.Extent(levelDigits, IsWhite);
                shown = (int)MathF.Round((to - from + 2) / 20.5f);
                return false;
            }
            Assert.True(outside.Sum(area => shot.Count(area, IsWhite)) == 0, $"the score popped at {shown} digits leaves its panel {panel}");
            popped.Add(shown);
            return popped.Contains(4) && popped.Contains(5);
        }, TimeSpan.FromSeconds(120));
    }

    private static void Edit(string file, string row, string edited)
    {
        var text = File.ReadAllText(file);
        Assert.Contains(row, text);
        File.WriteAllText(file, text.Replace(row, edited));
    }

    private static bool IsWhite(Color c) => c.R > 235 && c.G > 235 && c.B > 235;

    [Fact]
    public void Tab_and_enter_start_a_session_and_the_bridge_key_raises_the_bridge_on_screen()
    {
        var data = Path.Combine(_temp.FullName, "data");
        var (_, extent) = PlayAndBridgeOnScreen(data, 1280, 720, "level1");
        var bridge = new Vector2(extent.X + extent.Width / 2, extent.Y + extent.Height / 2);
        PastTheTutorial(data);

        using var game = new LiveGame("--offline", "--data-dir", data);
        game.WaitForLog("Scene 'mainmenu' is active");
        game.Press("Tab");
        game.Press("Return");
        game.WaitForLog("Start level level1");
        game.WaitForLog("=== PLAY STATE ===");
        using var before = new Shot(game.Screenshot());
        game.Press("1");

        var area = new Rectangle(bridge.X - 60, bridge.Y - 60, 120, 120);
        RealIoWait.Until(() =>
        {
            using var after = new Shot(game.Screenshot());
            return after.Differences(before, area) > area.Width * area.Height / 10;
        }, TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void A_music_volume_set_by_keys_on_the_settings_screen_is_saved_and_shown_by_the_next_start()
    {
        var data = Path.Combine(_temp.FullName, "data");
        var track = MusicTrackOnScreen(data);
        var fill = Rectangle(track.Position.X, track.Position.Y + track.Size.Y / 2 - 2, track.Size.X, 4);

        using (var first = new LiveGame("--offline", "--data-dir", data))
        {
            first.WaitForLog("Scene 'mainmenu' is active");
            OpenSettingsByKeys(first);
            // The focus's first stop is the music's step down: three steps take it from 1 to 0.7.
            foreach (var key in new[] { "Tab", "Return", "Return", "Return", "Escape" })
                first.Press(key);
            RealIoWait.Until(() => File.Exists(Path.Combine(data, "prefs.json")) && File.ReadAllText(Path.Combine(data, "prefs.json")).Contains("\"music_volume\": 0.7"), TimeSpan.FromSeconds(30));
        }

        using var next = new LiveGame("--offline", "--data-dir", data);
        next.WaitForLog("Scene 'mainmenu' is active");
        OpenSettingsByKeys(next);
        RealIoWait.Until(() =>
        {
            using var shot = new Shot(next.Screenshot());
            var lit = Enumerable.Range(0, (int)fill.Width).Count(x => IsFill(shot.Colour((int)fill.X + x, (int)fill.Y + 2)));
            return Math.Abs(lit - fill.Width * 0.7f) < fill.Width * 0.05f;
        }, TimeSpan.FromSeconds(30));
    }

    [Fact]
    public void The_level_select_by_keys_starts_level3_once_it_has_been_reached()
    {
        var data = Path.Combine(_temp.FullName, "data");
        PastTheTutorial(data);
        var store = new KeyValueStore(data, new Log(new MemoryLogSink()));
        store.SetString(LevelRecordsManager.ReachedKey, "level1,level2,level3");
        Assert.True(store.Save());

        using var game = new LiveGame("--offline", "--data-dir", data);
        game.WaitForLog("Scene 'mainmenu' is active");
        // Play, music, sounds, settings, levels; then the rows: level1, level2, level3.
        foreach (var key in new[] { "Tab", "Tab", "Tab", "Tab", "Tab", "Return", "Tab", "Tab", "Tab", "Return" })
            game.Press(key);
        game.WaitForLog("Start level level3");
    }

    /// <summary>Play, the music and sound switches, then Settings: the fourth stop of the focus on the main menu.</summary>
    private static void OpenSettingsByKeys(LiveGame game)
    {
        foreach (var key in new[] { "Tab", "Tab", "Tab", "Tab", "Return" })
            game.Press(key);
    }

    private static bool IsFill(Color c) => c.R > 200 && c.G > 170 && c.B < 120;

    private static Rectangle Rectangle(float x, float y, float width, float height) => new(x, y, width, height);

    private static Rect MusicTrackOnScreen(string data)
    {
        using var game = new InProcessGame(data);
        game.World.Container.Resolve<PreferencesManager>().IsSettingsOpen = true;
        game.Run(0.1f);
        return game.World.Find("/settings/screen/panel/card/music_track")!.GetComponent<UIRect>()!.ScreenRect;
    }

    [Fact]
    public void A_level_started_through_the_menu_with_no_one_tapping_shows_the_hud_where_the_layout_puts_it_over_the_water_the_bridge_and_traffic()
    {
        var data = Path.Combine(_temp.FullName, "data");
        var level = LevelOnScreen(data);
        PastTheTutorial(data);
        var shot = Path.Combine(_temp.FullName, "level.png");

        // Nobody taps, so the bridge lies across the river when the screenshot is taken.
        var (code, _, errors) = Executable.Run(TimeSpan.FromSeconds(120), null,
            "--play", "--bot", "none", "--frames", "1200", "--screenshot", shot, "--offline", "--data-dir", data);

        Assert.True(code == 0, errors);
        Assert.Contains("Start level level1", errors);
        using var image = new Shot(shot);
        // The HUD's dark plates stand where the layout puts them, and the field between them is not dark.
        foreach (var plate in level.Plates)
            Assert.True(image.Count(plate, IsDark) > plate.Width * plate.Height / 2, $"a HUD plate is drawn at {plate}");
        Assert.True(image.Count(level.Field, IsDark) < level.Field.Width * level.Field.Height / 4, "the field is not covered");
        Assert.True(image.Count(level.Water, IsWater) > level.Water.Width * level.Water.Height * 7 / 10, "the river is drawn");
        Assert.True(image.Count(level.Bridge, c => !IsWater(c)) > level.Bridge.Width * level.Bridge.Height / 2, "the bridge spans the river");
        // Vehicles are the bright colours on the grey road, away from the bridge's red and white barriers.
        Assert.True(image.Count(level.RoadLeft, IsVivid) + image.Count(level.RoadRight, IsVivid) > 100, "traffic is on the road");
    }

    /// <summary>Saves the game in <paramref name="data"/> as a player who has finished the tutorial leaves it, with the window's size if given.</summary>
    private static void PastTheTutorial(string data, int width = 0, int height = 0)
    {
        var store = new KeyValueStore(data, new Log(new MemoryLogSink()));
        store.SetInt("tutorial", 5);
        if (width > 0)
        {
            store.SetInt("window_width", width);
            store.SetInt("window_height", height);
        }
        Assert.True(store.Save());
    }

    private static bool IsDark(Color c) => c.R + c.G + c.B < 180;

    private static bool IsWater(Color c) => c.B > c.R + 25 && c.B >= c.G;

    private static bool IsVivid(Color c) => Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 90;

    /// <summary>Where level1 puts its HUD plates, field, river, bridge and road on a 1280 × 720 screen.</summary>
    private sealed record LevelLayout(Rectangle[] Plates, Rectangle Field, Rectangle Water, Rectangle Bridge, Rectangle RoadLeft, Rectangle RoadRight);

    private static LevelLayout LevelOnScreen(string data)
    {
        using var game = new InProcessGame(data);
        var centre = Level1BridgeCentre(game);
        var plates = new[] { "scores", "complaint", "timer", "pause" }
            .Select(name => ToRectangle(game.World.Find("/hud/screen/bar/" + name)!.GetComponent<UIRect>()!.ScreenRect))
            .ToArray();
        var camera = game.World.Cameras.Main!;
        var onScreen = camera.WorldToScreenPoint(centre);
        var (x, y) = ((int)onScreen.X, (int)onScreen.Y);
        // The river runs down the screen through the bridge; the road across it.
        var near = camera.WorldToScreenPoint(centre - Vector3.UnitZ * 12f).Y > y ? -12f : 12f;
        var water = camera.WorldToScreenPoint(centre + Vector3.UnitZ * near);
        return new LevelLayout(
            plates,
            new Rectangle(200, 200, 880, 120),
            new Rectangle((int)water.X - 12, (int)water.Y - 12, 24, 24),
            new Rectangle(x - 20, y - 4, 40, 8),
            new Rectangle(0, y - 10, x - 150, 20),
            new Rectangle(x + 150, y - 10, 1280 - x - 150, 20));
    }

    private static Rectangle ToRectangle(Rect rect) => new(rect.Position.X, rect.Position.Y, rect.Size.X, rect.Size.Y);

    /// <summary>Where Play and the level's bridge farthest from the camera (its tap box and leaf) are drawn on a screen of that size.</summary>
    private static (Vector2 Play, Rectangle Bridge) PlayAndBridgeOnScreen(string data, int width, int height, string level)
    {
        using var game = new InProcessGame(data);
        game.World.Application.ScreenWidth = width;
        game.World.Application.ScreenHeight = height;
        game.Run(0.1f);
        var play = ButtonCentre(game, "play");
        game.Combat.StartLevelId = level;
        game.Events.Trigger<OnCombatStart>();
        game.Run(3f);
        var camera = game.World.Cameras.Main!;
        var farthest = game.World.FindAll<BridgeHelper>().Where(b => b.Object.ActiveInHierarchy)
            .MaxBy(b => Vector3.Distance(b.Transform.Position, camera.Transform.Position))!;
        return (play, ToRectangle(farthest.ScreenExtent(camera)));
    }

    /// <summary>Starts a session past the tutorial, so in level1, and returns the centre of its one bridge's tap box.</summary>
    private static Vector3 Level1BridgeCentre(InProcessGame game)
    {
        game.Combat.TutorialStep = 5;
        game.Events.Trigger<OnCombatStart>();
        game.Run(3f);
        var bridge = Assert.Single(game.World.Find("/level1")!.GetComponentsInChildren<BridgeHelper>());
        return bridge.Object.GetComponent<BoxCollider>()!.Bounds.Center;
    }

    private static Vector2 ButtonCentre(InProcessGame game, string name)
    {
        var button = Assert.Single(game.World.FindAll<Button>(), b => b.Object.Name == name && b.Object.ActiveInHierarchy);
        var rect = button.Object.GetComponent<UIRect>()!.ScreenRect;
        return rect.Position + rect.Size / 2;
    }
}
