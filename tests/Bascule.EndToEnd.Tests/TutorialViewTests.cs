using System.Numerics;
using Bascule.Engine.Rendering;
using Bascule.Engine.UI;
using Bascule.TestSupport;
using Game;
using Game.Data;

namespace Bascule.EndToEnd.Tests;

/// <summary>The tutorial as its steps pose the camera: the step's line on the strip, the bridge's highlight whole on screen and clear of the HUD, the step's subject in view; headless and in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class TutorialViewTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("bascule-tutorial-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void Every_step_shows_its_line_with_the_highlight_whole_on_screen_clear_of_the_hud_and_the_boat_of_step_2_in_view()
    {
        using var game = new InProcessGame(_data.FullName);
        var prompts = TutorialPrompts.Parse(File.ReadAllText(Path.Combine(Executable.ContentDirectory, TutorialPrompts.File + ".json")));
        var strip = game.World.FindAll<TutorialPromptHelper>(includeInactive: true).Single();
        game.Events.Trigger<OnCombatStart>();
        game.Run(0.5f);
        var camera = game.World.Cameras.Main!;
        var screen = new Rect(Vector2.Zero, new Vector2(camera.PixelWidth, camera.PixelHeight));
        var bridge = Assert.Single(game.Combat.LevelBridges);
        var highlight = bridge.Object.Find("highlight")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.NotEmpty(highlight);
        var boatSeen = false;

        foreach (var step in Steps)
        {
            var row = PosedAt(game, step);

            Assert.Equal(prompts[step], strip.Shown);
            var stripRect = strip.strip.GetComponent<UIRect>()!.ScreenRect;
            var hud = new[] { stripRect }.Concat(new[] { "scores", "levelline", "complaint", "timer", "pause" }
                .Select(name => game.World.Find("/hud/screen/bar/" + name)!.GetComponent<UIRect>()!.ScreenRect));
            // From step 2 on the bridge takes taps and may be highlighted (in step 1 it is locked, and the time
            // left is still flying in through the middle).
            var extent = ExtentThroughOneBob(game, highlight);
            Assert.True(step == 1 || Inside(extent, screen), $"step {step}: the highlight {extent} is not whole on screen");
            foreach (var plate in hud)
                Assert.False(step > 1 && Overlap(extent, plate), $"step {step}: the highlight {extent} is under the HUD's {plate}");
            // Through step 2 a boat comes up to the bridge in view, clear of the strip.
            for (var t = 0f; step == 2 && t < row.Time - 0.5f; t += 0.25f)
            {
                game.Run(0.25f);
                boatSeen |= game.World.FindAll<VehicleHelper>().Any(v => !v.IsCar() && OnScreenClearOf(camera, v.Transform.Position, screen, stripRect));
            }
        }
        Assert.True(boatSeen, "no boat came into view during step 2");
    }

    [Fact]
    public void In_the_window_every_step_shows_its_own_line_on_the_strip_and_from_step_2_the_highlight_where_its_pose_puts_it()
    {
        // Where the menu's Play, the strip and each step's highlight are drawn, from the same content posed headless.
        Vector2 play;
        Rect strip;
        var highlights = new Dictionary<int, Rect>();
        var moves = new Dictionary<int, float>();
        using (var layout = new InProcessGame(_data.CreateSubdirectory("layout").FullName))
        {
            var button = layout.World.Find("/mainmenu")!.GetComponentsInChildren<Button>().Single(b => b.Object.Name == "play").Object.GetComponent<UIRect>()!.ScreenRect;
            play = button.Position + button.Size / 2;
            layout.Events.Trigger<OnCombatStart>();
            layout.Run(0.5f);
            strip = layout.World.FindAll<TutorialPromptHelper>(includeInactive: true).Single().strip.GetComponent<UIRect>()!.ScreenRect;
            var highlight = Assert.Single(layout.Combat.LevelBridges).Object.Find("highlight")!.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
            foreach (var step in Steps)
            {
                moves[step] = PosedAt(layout, step).CameraMoveTime;
                highlights[step] = ExtentThroughOneBob(layout, highlight);
            }
        }
        var text = new Raylib_cs.Rectangle(strip.Position.X, strip.Position.Y, strip.Size.X, strip.Size.Y);

        // A new player who watches: nobody taps, so the highlight, once a boat has met the lowered bridge in
        // step 2, stays until the tutorial ends.
        using var game = new LiveGame("--offline", "--data-dir", Path.Combine(_data.FullName, "window"));
        game.WaitForLog("Scene 'mainmenu' is active");
        game.Click(play);
        game.WaitForLog("Start level tutorial");
        Shot? previous = null;
        foreach (var step in Steps)
        {
            if (step > 1)
                game.WaitForLog($"Tutorial stage changed from {step - 1} to {step}");
            Thread.Sleep(TimeSpan.FromSeconds(moves[step] + 0.3f));
            var area = highlights[step];
            var glow = new Raylib_cs.Rectangle(area.Position.X, area.Position.Y, area.Size.X, area.Size.Y);
            Shot? shot = null;
            var lit = false;
            try
            {
                RealIoWait.Until(() =>
                {
                    shot?.Dispose();
                    shot = new Shot(game.Screenshot());
                    return lit = step == 1 || shot.Count(glow, IsGlow) > 150;
                }, TimeSpan.FromSeconds(11));
            }
            catch (TimeoutException)
            {
            }
            Assert.True(lit, $"step {step}: the highlight is not drawn at {area}");
            Assert.True(shot!.Count(text, IsLetter) > 300, $"step {step}: the strip at {strip} shows a line");
            Assert.True(previous is null || shot.Differences(previous, text) > 300, $"step {step}: the strip shows another line than step {step - 1}'s");
            previous?.Dispose();
            previous = shot;
        }
        previous?.Dispose();
    }

    private static readonly int[] Steps = [1, 2, 3, 4];

    /// <summary>Plays on to the start of <paramref name="step"/> and through its camera move; returns its row.</summary>
    private static TutorialData PosedAt(InProcessGame game, int step)
    {
        for (var i = 0; i < 60 * 60 && game.Combat.TutorialStep < step; i++)
            game.Run(1f / 60f);
        Assert.Equal(step, game.Combat.TutorialStep);
        var row = game.World.Container.Resolve<ConfigManager>().TutorialData.Single(t => t.Id == step);
        game.Run(row.CameraMoveTime + 0.2f);
        return row;
    }

    private static bool IsGlow(Raylib_cs.Color c) => c.R > 230 && c.G is > 120 and < 175 && c.B < 80;

    private static bool IsLetter(Raylib_cs.Color c) => c.R + c.G + c.B > 600;

    /// <summary>
    /// Where the highlight's parts are drawn at any moment of the next 0.75 s, one bob of its arrow while it is
    /// shown, played on frame by frame.
    /// </summary>
    private static Rect ExtentThroughOneBob(InProcessGame game, List<MeshRenderer> parts)
    {
        var camera = game.World.Cameras.Main!;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var frame = 0; frame <= 45; frame++)
        {
            foreach (var part in parts)
            {
                for (var corner = 0; corner < 8; corner++)
                {
                    var local = new Vector3((corner & 1) - 0.5f, ((corner >> 1) & 1) - 0.5f, ((corner >> 2) & 1) - 0.5f);
                    var point = camera.WorldToScreenPoint(part.Transform.TransformPoint(local));
                    min = Vector2.Min(min, new Vector2(point.X, point.Y));
                    max = Vector2.Max(max, new Vector2(point.X, point.Y));
                }
            }
            game.Run(1f / 60f);
        }
        return new Rect(min, max - min);
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.Position.X >= outer.Position.X && inner.Position.Y >= outer.Position.Y && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y;

    private static bool Overlap(Rect a, Rect b) =>
        a.Position.X < b.Max.X && b.Position.X < a.Max.X && a.Position.Y < b.Max.Y && b.Position.Y < a.Max.Y;

    private static bool OnScreenClearOf(Camera camera, Vector3 world, Rect screen, Rect strip)
    {
        var point = camera.WorldToScreenPoint(world);
        var at = new Rect(new Vector2(point.X, point.Y), Vector2.Zero);
        return point.Z > 0f && Inside(at, screen) && !strip.Contains(at.Position);
    }
}
