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
    public void A_click_on_play_and_then_on_the_bridge_raises_it_on_screen()
    {
        var data = Path.Combine(_temp.FullName, "data");
        // Past the tutorial, play leads to level1 and its one bridge. Where things are on screen comes from the
        // same content, booted here at the window's size.
        var (play, bridge) = PlayAndBridgeOnScreen(data);
        var store = new KeyValueStore(data, new Log(new MemoryLogSink()));
        store.SetInt("tutorial", 5);
        Assert.True(store.Save());

        using var game = new LiveGame("--offline", "--data-dir", data);
        game.WaitForLog("Scene 'mainmenu' is active");
        game.Click(play);
        game.WaitForLog("Start level level1");
        game.WaitForLog("=== PLAY STATE ===");
        using var before = new Shot(game.Screenshot());
        game.Click(bridge);

        // The deck rises over a second or so, and the bridge's part of the screen changes with it.
        var area = new Rectangle(bridge.X - 60, bridge.Y - 60, 120, 120);
        RealIoWait.Until(() =>
        {
            using var after = new Shot(game.Screenshot());
            return after.Differences(before, area) > area.Width * area.Height / 10;
        }, TimeSpan.FromSeconds(30));
    }

    private static (Vector2 Play, Vector2 Bridge) PlayAndBridgeOnScreen(string data)
    {
        using var game = new InProcessGame(data);
        var play = ButtonCentre(game, "play");
        game.Combat.TutorialStep = 5;
        game.Events.Trigger<OnCombatStart>();
        game.Run(3f);
        var bridge = Assert.Single(game.World.Find("/level1")!.GetComponentsInChildren<BridgeHelper>());
        var screen = game.World.Cameras.Main!.WorldToScreenPoint(bridge.Object.GetComponent<BoxCollider>()!.Bounds.Center);
        return (play, new Vector2(screen.X, screen.Y));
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

        /// <summary>Pixels of <paramref name="area"/> whose colour differs clearly from <paramref name="other"/>'s.</summary>
        public int Differences(Shot other, Rectangle area)
        {
            var count = 0;
            for (var y = (int)area.Y; y < area.Y + area.Height; y++)
            {
                for (var x = (int)area.X; x < area.X + area.Width; x++)
                {
                    var (a, b) = (Raylib.GetImageColor(_image, x, y), Raylib.GetImageColor(other._image, x, y));
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60)
                        count++;
                }
            }
            return count;
        }
    }
}
