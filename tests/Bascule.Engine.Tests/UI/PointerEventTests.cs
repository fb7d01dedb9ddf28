/*
 * Checks which object receives pointer presses, releases and drags, in which order and with what
 * data. Panel builds rectangles whose handlers share one journal. Frame sets the pointer and steps
 * the world once, and Tap is a press frame followed by a release frame. Most tests compare the
 * journal, while others ask the hit test directly or read the canvas and rectangles. One uses a
 * counting handler in place of the journal, to measure allocations.
 */
using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Xunit;

namespace Bascule.Engine.Tests.UI;

public class PointerEventTests
{
    private readonly List<string> _journal = new();
    private readonly World _world;
    private readonly SceneObject _canvas;

    public PointerEventTests() => (_world, _canvas) = UiWorld.Create();

    /// <summary>
    /// Without handles the rectangle can still be hit, but the event goes to the nearest parent
    /// that handles it.
    /// </summary>
    private SceneObject Panel(string name, SceneObject parent, float x, float y, float width, float height, bool handles = true)
    {
        var panel = _world.CreateObject(name, parent);
        var rect = panel.AddComponent<UIRect>();
        rect.AnchoredPosition = new Vector2(x, y);
        rect.Size = new Vector2(width, height);
        if (handles)
            panel.AddComponent<RecordingHandler>().Journal = _journal;
        return panel;
    }

    /// <summary>
    /// Leaving down as null keeps the button as it was, which makes a move during a press a drag.
    /// The input must be set before the step that processes it.
    /// </summary>
    private void Frame(float x, float y, bool? down = null)
    {
        _world.Input.MovePointer(new Vector2(x, y));
        if (down is { } pressed)
            _world.Input.SetPointer(pressed);
        _world.Step(1f / 60f);
    }

    private void Tap(float x, float y)
    {
        Frame(x, y, down: true);
        Frame(x, y, down: false);
    }

    [Theory]
    [InlineData(300, 300, "front")]   // both overlap: the later sibling is on top
    [InlineData(100, 100, "back")]
    [InlineData(20, 20, "back")]      // on a child without handlers: its parent handles it
    [InlineData(550, 300, "front")]   // under a rectangle that lets the pointer through
    [InlineData(700, 500, null)]      // on nothing
    public void Down_and_up_go_to_the_topmost_rectangle_under_the_pointer(float x, float y, string? expected)
    {
        // Back covers 0 to 400 on both axes, and front covers 200 to 600 and is created later. At
        // (550, 300) the glass lies on top but is no pointer target, so front is hit. At (700,
        // 500) only the glass and the inactive panel, which covers the whole area, contain the
        // point.
        var back = Panel("back", _canvas, 0, 0, 400, 400);
        Panel("label", back, 10, 10, 50, 50, handles: false);
        Panel("front", _canvas, 200, 200, 400, 400);
        Panel("glass", _canvas, 500, 0, 300, 600).GetComponent<UIRect>()!.IsPointerTarget = false;
        Panel("hidden", _canvas, 0, 0, 800, 600).SetActive(false);

        Tap(x, y);

        Assert.Equal(expected is null ? [] : [expected + ".down", expected + ".up"], _journal);
    }

    [Fact]
    public void The_topmost_rectangle_is_the_last_in_tree_order_whatever_order_the_rectangles_came_on_in()
    {
        var back = Panel("back", _canvas, 0, 0, 400, 400);
        var child = Panel("child", back, 0, 0, 400, 400);
        var front = Panel("front", _canvas, 0, 0, 400, 400);
        var overlay = _world.CreateObject("overlay");
        overlay.AddComponent<Canvas>().ReferenceResolution = new Vector2(800, 600);
        var top = Panel("top", overlay, 0, 0, 100, 100);
        // Turned off and on again, the earlier objects come on last.
        foreach (var panel in new[] { back, front, top })
            panel.SetActive(false);
        // Activation now runs in the reverse of tree order, so a hit test that followed activation
        // order would return back where front is expected.
        foreach (var panel in new[] { top, front, back })
            panel.SetActive(true);

        Assert.Same(top, _world.PointerEvents.HitTest(new Vector2(50, 50)));
        Assert.Same(front, _world.PointerEvents.HitTest(new Vector2(200, 200)));
        // Each change takes away the current winner, and the next hit test must see it with no
        // frame in between: first front, then the child, then the parent under it.
        front.SetActive(false);
        Assert.Same(child, _world.PointerEvents.HitTest(new Vector2(200, 200)));
        child.GetComponent<UIRect>()!.IsPointerTarget = false;
        Assert.Same(back, _world.PointerEvents.HitTest(new Vector2(200, 200)));
    }

    [Fact]
    public void A_press_and_release_within_one_frame_is_a_down_then_an_up()
    {
        Panel("button", _canvas, 0, 0, 100, 100);
        _world.Input.MovePointer(new Vector2(50, 50));
        _world.Input.SetPointer(true);
        // Both changes arrive before a single step, so the input has to keep the press and not
        // just the final state, which is the same as before.
        _world.Input.SetPointer(false);
        _world.Step(1f / 60f);

        Assert.Equal(["button.down", "button.up"], _journal);
    }

    [Theory]
    [InlineData(10, 9, false)]
    [InlineData(10, 10, true)]
    [InlineData(3, 4, true)]
    [InlineData(30, 29, false)]
    public void A_drag_begins_only_once_the_pointer_is_the_threshold_away_from_its_press(float threshold, float distance, bool drags)
    {
        // At 10 the value is left unset, so those rows also check the default threshold.
        if (threshold != 10)
            _world.PointerEvents.DragThreshold = threshold;
        Panel("surface", _canvas, 0, 0, 800, 600);

        Frame(100, 100, down: true);
        // The factors 0.6 and 0.8 make the move exactly as long as the distance. For 10 the
        // pointer goes to (106, 108), and reaching the threshold exactly is enough to begin a
        // drag.
        Frame(100 + distance * 0.6f, 100 + distance * 0.8f);
        Frame(100 + distance * 0.6f, 100 + distance * 0.8f, down: false);

        // Begin and the first drag come in the same frame, and on release the up comes before the
        // end.
        Assert.Equal(
            drags ? ["surface.down", "surface.begin", "surface.drag", "surface.up", "surface.end"] : ["surface.down", "surface.up"],
            _journal);
    }

    [Fact]
    public void A_drag_reports_positions_deltas_and_the_press_position()
    {
        var handler = Panel("surface", _canvas, 0, 0, 800, 600).GetComponent<RecordingHandler>()!;

        Frame(100, 100, down: true);
        // Only 5 pixels from the press, so no event yet. The next frame is 15 away and begins the
        // drag, but its delta is 10, counted from the previous frame and not from the press.
        Frame(105, 100);
        Frame(115, 100);
        // The pointer rests here, and a frame without movement sends no drag.
        Frame(115, 100);
        Frame(115, 130);
        // Moves and releases in one frame: a drag with the last delta of (5, 10) is sent first,
        // then up and end with a delta of zero.
        Frame(120, 140, down: false);

        var press = new Vector2(100, 100);
        Assert.Equal(
            [
                ("down", press, Vector2.Zero, press, PointerEventSystem.PrimaryPointerId),
                ("begin", new Vector2(115, 100), new Vector2(10, 0), press, 0),
                ("drag", new Vector2(115, 100), new Vector2(10, 0), press, 0),
                ("drag", new Vector2(115, 130), new Vector2(0, 30), press, 0),
                ("drag", new Vector2(120, 140), new Vector2(5, 10), press, 0),
                ("up", new Vector2(120, 140), Vector2.Zero, press, 0),
                ("end", new Vector2(120, 140), Vector2.Zero, press, 0),
            ],
            handler.Received);
        Assert.False(_world.PointerEvents.IsPressed);
        Assert.False(_world.PointerEvents.IsDragging);
    }

    [Fact]
    public void The_drag_stays_with_the_rectangle_that_began_it_and_ends_there_when_released_elsewhere()
    {
        Panel("back", _canvas, 0, 0, 400, 400);
        Panel("front", _canvas, 200, 200, 400, 400);

        Frame(300, 300, down: true);
        // Over nothing, and then over back: both moves still go to front, and so do the release
        // and the end of the drag. The tap afterwards is a new press and goes to back.
        Frame(700, 550);
        Frame(100, 100);
        Frame(100, 100, down: false);
        Tap(100, 100);

        Assert.Equal(["front.down", "front.begin", "front.drag", "front.drag", "front.up", "front.end", "back.down", "back.up"], _journal);
    }

    [Fact]
    public void Pressing_dragging_and_releasing_allocate_nothing_once_warm()
    {
        // Twenty overlapping panels, each 10 pixels further right, give the hit test real work.
        // The last covers x 190 to 590 and is on top along the whole path, so it is the one that
        // gets the handler.
        for (var i = 0; i < 20; i++)
            Panel("panel" + i, _canvas, i * 10, 0, 400, 400, handles: false);
        var handler = _canvas.Children[^1].AddComponent<CountingHandler>();
        void Gesture()
        {
            Frame(250, 50, down: true);
            for (var i = 1; i <= 30; i++)
                Frame(250 + i * 4, 50 + i);
            Frame(370, 80, down: false);
            Frame(370, 80);
        }
        Gesture();
        // One gesture gives 32 events: a down, a begin, 28 drags, an up and an end. The first two
        // moves stay below the threshold, and the release frame does not move.
        var warm = handler.Count;

        var before = GC.GetAllocatedBytesForCurrentThread();
        Gesture();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The measured gesture must deliver as many events as the first, so a run that allocated
        // nothing because it did nothing would fail.
        Assert.Equal(2 * warm, handler.Count);
        Assert.True(warm > 30);
    }

    /// <summary>
    /// The scale is the smaller of the two ratios. For 640 x 720 they are 0.5 and 1, so the scale
    /// is 0.5 and the area is 1280 x 1440, taller than the reference.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(1280, 1440, 1f)]
    [InlineData(640, 720, 0.5f)]
    public void The_canvas_scales_so_that_its_reference_resolution_fits_the_screen(int width, int height, float scale)
    {
        _world.Application.ScreenWidth = width;
        _world.Application.ScreenHeight = height;
        var canvas = _canvas.GetComponent<Canvas>()!;
        canvas.ReferenceResolution = new Vector2(1280, 720);

        Assert.Equal(scale, canvas.ScaleFactor);
        Assert.Equal(new Vector2(width, height) / scale, canvas.Area.Size);
    }

    [Fact]
    public void Rectangles_are_laid_out_from_their_parents_anchor_and_hit_in_screen_pixels()
    {
        // Twice the 800 x 600 reference on both axes, so canvas units and screen pixels differ by
        // a factor of 2.
        _world.Application.ScreenWidth = 1600;
        _world.Application.ScreenHeight = 1200;
        var centred = Panel("centred", _canvas, 0, 0, 100, 100).GetComponent<UIRect>()!;
        centred.Anchor = centred.Pivot = new Vector2(0.5f, 0.5f);
        var corner = Panel("corner", centred.Object, 0, 0, 10, 10).GetComponent<UIRect>()!;
        corner.Anchor = corner.Pivot = Vector2.One;

        Assert.Equal(new Rect(new Vector2(350, 250), new Vector2(100, 100)), centred.CanvasRect);
        Assert.Equal(new Rect(new Vector2(700, 500), new Vector2(200, 200)), centred.ScreenRect);
        // The corner fills the last 10 units of its parent, from (440, 340) in canvas units, which
        // doubles to (880, 680).
        Assert.Equal(new Rect(new Vector2(880, 680), new Vector2(20, 20)), corner.ScreenRect);
        Tap(360, 260);   // inside the rectangle in canvas units, outside it on the screen
        // Both rectangles contain this point, and the child wins. The next tap, at (750, 550), is
        // on the parent alone.
        Tap(890, 690);
        Tap(750, 550);
        Assert.Equal(["corner.down", "corner.up", "centred.down", "centred.up"], _journal);
    }
}
