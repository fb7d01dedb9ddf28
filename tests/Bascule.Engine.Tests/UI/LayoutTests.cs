/*
 * Checks where rectangles end up on the canvas and on the screen, when layout runs again, and what
 * the draw list contains. Tests build a small tree, step the world or read a rectangle to bring
 * the layout up to date, and compare it with positions worked out by hand. Canvas units times the
 * canvas scale give screen pixels.
 */
using System.Numerics;
using Bascule.Engine.UI;

namespace Bascule.Engine.Tests.UI;

public class LayoutTests
{
    [Theory]
    // The 800 x 600 reference fits the screen: scale 1, 2, and on a wide screen the height decides.
    [InlineData(800, 600, 1f)]
    [InlineData(1600, 1200, 2f)]
    [InlineData(2400, 600, 1f)]
    public void A_nested_rectangle_follows_its_anchors_and_the_canvas_scale(int width, int height, float scale)
    {
        var scene = new UiScene(width, height);
        var panel = scene.Rect("panel", null, -20, 10, 200, 100).GetComponent<UIRect>()!;
        // Hangs the panel from the top right corner. Its left edge is the area width - 20 - 200,
        // so 580 for an area 800 wide. On the 2400 x 600 screen the scale is the smaller of 3 and
        // 1, the area stays 2400 wide, and the edge is at 2180.
        panel.Anchor = panel.Pivot = new Vector2(1, 0);
        var icon = scene.Rect("icon", panel.Object, 0, 0, 40, 20).GetComponent<UIRect>()!;
        icon.Anchor = icon.Pivot = new Vector2(0.5f, 0.5f);
        scene.World.Step(0.01f);

        var areaWidth = width / scale;
        Assert.Equal(new Rect(new Vector2(areaWidth - 220, 10), new Vector2(200, 100)), panel.CanvasRect);
        // Centred in the panel: the left edge is -220 + 100 - 20 = -140 from the area's right
        // edge, and the top is 10 + 50 - 10 = 50.
        Assert.Equal(new Rect(new Vector2(areaWidth - 140, 50), new Vector2(40, 20)), icon.CanvasRect);
        Assert.Equal(icon.CanvasRect.Scaled(scale), icon.ScreenRect);
        Assert.Equal(scale, icon.Scale);
    }

    [Fact]
    public void A_transform_scale_grows_the_rectangle_about_its_pivot_and_everything_below_it()
    {
        var scene = new UiScene();
        var panel = scene.Rect("panel", null, 100, 100, 200, 100).GetComponent<UIRect>()!;
        panel.Pivot = new Vector2(0.5f, 0.5f);
        var icon = scene.Rect("icon", panel.Object, 10, 20, 40, 20).GetComponent<UIRect>()!;
        panel.Object.Transform.LocalScale = new Vector3(2f);
        scene.World.Step(0.01f);

        // The pivot (100, 100) stays put; the child's offset and size double with it, and so does its text size.
        Assert.Equal(new Rect(new Vector2(-100, 0), new Vector2(400, 200)), panel.CanvasRect);
        // The panel's corner is now (-100, 0), and the child's offset of (10, 20) doubles to (20,
        // 40), which gives (-80, 40).
        Assert.Equal(new Rect(new Vector2(-80, 40), new Vector2(80, 40)), icon.CanvasRect);
        Assert.Equal(2f, icon.Scale);

        panel.Object.Transform.LocalScale = Vector3.One;
        scene.World.Step(0.01f);
        // Unscaled, the panel's corner is back at (0, 50), and the child's plain offset of (10,
        // 20) is added to it.
        Assert.Equal(new Rect(new Vector2(10, 70), new Vector2(40, 20)), icon.CanvasRect);
    }

    [Fact]
    public void Rectangles_are_laid_out_once_per_frame_and_again_only_after_a_change()
    {
        var scene = new UiScene();
        var rect = scene.Rect("a", null, 0, 0, 10, 10).GetComponent<UIRect>()!;
        scene.World.Step(0.01f);
        // Goes up by one for each layout, so differences show how often the work was done.
        var afterFrame = scene.World.UI.Generation;

        for (var i = 0; i < 5; i++)
            _ = rect.ScreenRect;
        Assert.Equal(afterFrame, scene.World.UI.Generation);

        // The change takes effect at the next read, without a step. The second read reuses that
        // layout, so the count rises by one for both.
        rect.Size = new Vector2(30, 10);
        Assert.Equal(30, rect.ScreenRect.Size.X);
        _ = rect.ScreenRect;
        Assert.Equal(afterFrame + 1, scene.World.UI.Generation);

        // Doubling the screen on both axes doubles the scale, so the width of 30 reads as 60
        // pixels, again without a step.
        scene.World.Application.ScreenWidth = 1600;
        scene.World.Application.ScreenHeight = 1200;
        Assert.Equal(60, rect.ScreenRect.Size.X);

        var before = scene.World.UI.Generation;
        scene.World.Step(0.01f);
        // A frame lays out once even though the read above had already brought everything up to
        // date.
        Assert.Equal(before + 1, scene.World.UI.Generation);
    }

    [Fact]
    public void The_draw_list_holds_active_graphics_below_canvases_in_tree_order()
    {
        var scene = new UiScene();
        var back = scene.Add<Image>("back", 0, 0, 400, 400);
        var label = scene.Add<Text>("label", 0, 0, 100, 20, back.Object);
        var front = scene.Add<Image>("front", 100, 100, 100, 100);
        scene.Add<Image>("hidden", 0, 0, 50, 50).Object.SetActive(false);
        scene.Add<Image>("off", 0, 0, 50, 50).Enabled = false;
        // Has a rectangle and an image but no canvas above it, so it must not be drawn.
        var loose = scene.World.CreateObject("loose");
        loose.AddComponent<UIRect>().Size = new Vector2(10, 10);
        loose.AddComponent<Image>();
        var later = scene.World.CreateObject("later");
        // Half the size of the other reference on both axes, which doubles the scale of what lies
        // below it.
        later.AddComponent<Canvas>().ReferenceResolution = new Vector2(400, 300);
        var top = scene.Add<Image>("top", 0, 0, 10, 10, later);

        scene.World.Step(0.01f);

        var drawn = new List<Graphic>();
        foreach (var item in scene.World.UI.DrawList)
            drawn.Add(item.Graphic);
        // A child comes right after its parent and before the parent's next sibling, and the
        // second canvas follows the whole first one.
        Assert.Equal([back, label, front, top], drawn);
        Assert.Equal(2f, scene.World.UI.DrawList[3].Scale);
        Assert.Equal(new Rect(new Vector2(100, 100), new Vector2(100, 100)), scene.World.UI.DrawList[2].Rect);
    }
}
