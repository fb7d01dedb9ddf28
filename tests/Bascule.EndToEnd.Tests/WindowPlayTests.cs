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
        var (play, bridge) = PlayAndBridgeOnScreen(data, 960, 540);
        PastTheTutorial(data, 960, 540);
        var beside = new Vector2(bridge.X - 20f, bridge.Y + bridge.Height / 2);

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
        // The middle of the deck, over the river: the lowered deck and the cars on it hide the water there.
        var deck = new Rectangle(bridge.X + bridge.Width / 2 - 15, bridge.Y + bridge.Height / 2 - 6, 30, 12);
        using (var before = new Shot(game.Screenshot()))
            Assert.True(before.Count(deck, IsWater) < deck.Width * deck.Height / 4, "the deck lies over the river");
        game.QuickClick(beside);

        // The leaf rises over a second or so and uncovers the water.
        RealIoWait.Until(() =>
        {
            using var after = new Shot(game.Screenshot());
            return after.Count(deck, IsWater) > deck.Width * deck.Height / 2;
        }, TimeSpan.FromSeconds(20));
    }

    [Fact]
    public void Tab_and_enter_start_a_session_and_the_bridge_key_raises_the_bridge_on_screen()
    {
        var data = Path.Combine(_temp.FullName, "data");
        var (_, extent) = PlayAndBridgeOnScreen(data, 1280, 720);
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
        (int code, string errors) run;
        using (ScreenLock.Take())
        {
            var (code, _, errors) = Executable.Run(TimeSpan.FromSeconds(120), null,
                "--play", "--bot", "none", "--frames", "1200", "--screenshot", shot, "--offline", "--data-dir", data);
            run = (code, errors);
        }

        Assert.True(run.code == 0, run.errors);
        Assert.Contains("Start level level1", run.errors);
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

    /// <summary>Where Play and level1's bridge (its tap box and leaf) are drawn on a screen of that size.</summary>
    private static (Vector2 Play, Rectangle Bridge) PlayAndBridgeOnScreen(string data, int width, int height)
    {
        using var game = new InProcessGame(data);
        game.World.Application.ScreenWidth = width;
        game.World.Application.ScreenHeight = height;
        game.Run(0.1f);
        var play = ButtonCentre(game, "play");
        Level1BridgeCentre(game);
        var extent = game.World.FindAll<BridgeHelper>().Single(b => b.Object.ActiveInHierarchy).ScreenExtent(game.World.Cameras.Main!);
        return (play, ToRectangle(extent));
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

    /// <summary>A saved screenshot, loaded.</summary>
    private sealed class Shot(string path) : IDisposable
    {
        private readonly Raylib_cs.Image _image = Raylib.LoadImage(path);

        public void Dispose() => Raylib.UnloadImage(_image);

        public Color Colour(int x, int y) => Raylib.GetImageColor(_image, x, y);

        /// <summary>Pixels of <paramref name="area"/> of the <paramref name="kind"/> asked for.</summary>
        public int Count(Rectangle area, Func<Color, bool> kind) => CountWhere(area, (x, y) => kind(Colour(x, y)));

        /// <summary>Pixels of <paramref name="area"/> whose colour differs clearly from <paramref name="other"/>'s.</summary>
        public int Differences(Shot other, Rectangle area) => CountWhere(area, (x, y) => Differ(Colour(x, y), other.Colour(x, y)));

        /// <summary>Pixels of <paramref name="area"/> whose colour differs clearly from <paramref name="colour"/>.</summary>
        public int Differences(Color colour, Rectangle area) => CountWhere(area, (x, y) => Differ(Colour(x, y), colour));

        private static bool Differ(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60;

        private static int CountWhere(Rectangle area, Func<int, int, bool> test)
        {
            var count = 0;
            for (var y = (int)area.Y; y < area.Y + area.Height; y++)
            {
                for (var x = (int)area.X; x < area.X + area.Width; x++)
                {
                    if (test(x, y))
                        count++;
                }
            }
            return count;
        }
    }
}
