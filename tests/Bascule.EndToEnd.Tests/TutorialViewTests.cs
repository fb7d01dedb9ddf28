using System.Numerics;
using Bascule.Engine.Rendering;
using Bascule.Engine.UI;
using Game;
using Game.Data;

namespace Bascule.EndToEnd.Tests;

/// <summary>The tutorial as its steps pose the camera: the step's line on the strip, the bridge's highlight whole on screen and clear of the HUD, the step's subject in view.</summary>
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

        foreach (var step in new[] { 1, 2, 3, 4 })
        {
            for (var i = 0; i < 60 * 60 && game.Combat.TutorialStep < step; i++)
                game.Run(1f / 60f);
            Assert.Equal(step, game.Combat.TutorialStep);
            var row = game.World.Container.Resolve<ConfigManager>().TutorialData.Single(t => t.Id == step);
            game.Run(row.CameraMoveTime + 0.2f);

            Assert.Equal(prompts[step], strip.Shown);
            var stripRect = strip.strip.GetComponent<UIRect>()!.ScreenRect;
            var hud = new[] { stripRect }.Concat(new[] { "scores", "levelline", "complaint", "timer", "pause" }
                .Select(name => game.World.Find("/hud/screen/bar/" + name)!.GetComponent<UIRect>()!.ScreenRect));
            // From step 2 on the bridge takes taps and may be highlighted (in step 1 it is locked, and the time
            // left is still flying in through the middle).
            var extent = Extent(camera, highlight);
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

    private static Rect Extent(Camera camera, List<MeshRenderer> parts)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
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
