/*
 * Checks clicks, click counts and pointer enter and exit events on rectangles below one canvas.
 * Button creates an object whose handler writes to the shared journal, and Frame sets the pointer
 * and then steps the world, which delivers the events. Tests compare the journal, or only its
 * clicks, with the expected order. The last test swaps the journal for a plain counter so that
 * allocations can be measured.
 */
using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Bascule.Engine.Tests.UI;

public class ClickAndHoverTests
{
    private readonly List<string> _journal = new();
    private readonly World _world;
    private readonly SceneObject _canvas;

    public ClickAndHoverTests() => (_world, _canvas) = UiWorld.Create();

    /// <summary>
    /// Positions are relative to the parent, so nested objects can be built. The handler's own list
    /// is replaced by the shared one, which puts the events of several objects into one sequence.
    /// </summary>
    private SceneObject Button(string name, SceneObject parent, float x, float y, float size)
    {
        var button = _world.CreateObject(name, parent);
        var rect = button.AddComponent<UIRect>();
        rect.AnchoredPosition = new Vector2(x, y);
        rect.Size = new Vector2(size, size);
        button.AddComponent<HoverClickHandler>().Journal = _journal;
        return button;
    }

    /// <summary>
    /// Leaving down as null keeps the pointer button as it was, so a held press can be moved. Input
    /// has to be set before the step that reads it.
    /// </summary>
    private void Frame(float x, float y, bool? down = null, float seconds = 0.1f)
    {
        _world.Input.MovePointer(new Vector2(x, y));
        if (down is { } pressed)
            _world.Input.SetPointer(pressed);
        _world.Step(seconds);
    }

    private List<string> Clicks() => _journal.Where(e => e.Contains(".click")).ToList();

    [Theory]
    // Gaps between the releases of successive taps, in unscaled seconds, and where each tap lands.
    [InlineData("a a a", 0.2f, "a.click1 a.click2 a.click3")]
    [InlineData("a a", 0.6f, "a.click1 a.click1")]
    [InlineData("a b a", 0.1f, "a.click1 b.click1 a.click1")]
    public void Clicks_in_a_row_on_the_same_object_count_up(string taps, float gap, string expected)
    {
        Button("a", _canvas, 0, 0, 100);
        Button("b", _canvas, 200, 0, 100);
        _world.Clock.TimeScale = 0f; // the interval is in unscaled time
        foreach (var tap in taps.Split(' '))
        {
            // The centre of each square: a covers x 0 to 100 and b covers 200 to 300.
            var x = tap == "a" ? 50 : 250;
            // Press and release each take half the gap, so successive releases are one gap apart.
            // At 0.2 s the count goes on, while at 0.6 s it starts again at 1, as it does after a
            // click on another object.
            Frame(x, 50, down: true, seconds: gap / 2);
            Frame(x, 50, down: false, seconds: gap / 2);
        }

        Assert.Equal(expected.Split(' '), Clicks());
    }

    [Fact]
    public void A_click_carries_its_screen_position()
    {
        var handler = Button("a", _canvas, 0, 0, 100).GetComponent<HoverClickHandler>()!;
        // Press and release differ by (3, 4), which is 5 pixels and still a click. The position
        // reported must be that of the release.
        Frame(30, 40, down: true);
        Frame(33, 44, down: false);

        Assert.Equal(["a.click1"], Clicks());
        Assert.Equal(new Vector2(33, 44), handler.LastClickPosition);
    }

    [Theory]
    [InlineData("250,50", false)]       // released over another button
    [InlineData("50,90 50,50", false)]  // moved past the drag threshold, though released where it went down
    [InlineData("53,54 55,57", true)]   // stayed within the threshold
    public void A_press_is_a_click_only_when_released_on_its_object_without_going_the_drag_threshold(string path, bool clicks)
    {
        Button("a", _canvas, 0, 0, 100);
        Button("b", _canvas, 200, 0, 100);
        Frame(50, 50, down: true);
        var points = path.Split(' ').Select(p => p.Split(',').Select(float.Parse).ToArray()).ToArray();
        // Only the last point releases the pointer. In "50,90 50,50" it goes 40 pixels away and
        // returns, which still rules out a click. In "53,54 55,57" it gets at most about 8.6
        // pixels from the press.
        for (var i = 0; i < points.Length; i++)
            Frame(points[i][0], points[i][1], down: i == points.Length - 1 ? false : null);

        Assert.Equal(clicks ? ["a.click1"] : [], Clicks());
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_and_a_parent_stays_entered_over_its_child()
    {
        var panel = Button("panel", _canvas, 0, 0, 400);
        Button("child", panel, 10, 10, 100);
        Button("other", _canvas, 500, 0, 100);

        // The stops are on the panel alone, on its child, on the panel again, on the other object
        // and on nothing. Moving onto the child gives no panel.exit, because the child lies below
        // the panel in the tree.
        Frame(300, 300);
        Frame(50, 50);
        Frame(300, 300);
        Frame(550, 50);
        Frame(700, 500);

        Assert.Equal(
            ["panel.enter", "child.enter", "child.exit", "panel.exit", "other.enter", "other.exit"],
            _journal);
        Assert.Null(_world.PointerEvents.Hovered);
    }

    private sealed class Counter : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public int Clicks;
        public int Crossings;
        /// <summary>
        /// Adds the count carried by each click rather than 1, so a sequence that restarted would
        /// give a different sum.
        /// </summary>
        public void OnPointerClick(PointerEventData eventData) => Clicks += eventData.ClickCount;
        public void OnPointerEnter(PointerEventData eventData) => Crossings++;
        public void OnPointerExit(PointerEventData eventData) => Crossings++;
    }

    [Fact]
    public void Hovering_and_clicking_allocate_nothing_once_warm()
    {
        var button = Button("a", _canvas, 0, 0, 100);
        // The journal handler builds a string for each event, which would count as an allocation,
        // so the counter on the same object takes over.
        button.GetComponent<HoverClickHandler>()!.Enabled = false;
        var counter = button.AddComponent<Counter>();
        // The first frame leaves the button and the second enters it, so a repeated gesture
        // crosses its edge twice. The first release of a repeat comes four frames, 0.4 s, after
        // the last one before it, which still continues the count.
        void Gesture()
        {
            Frame(300, 300);
            Frame(50, 50);
            Frame(50, 50, down: true);
            Frame(50, 50, down: false);
            Frame(50, 50, down: true);
            Frame(50, 50, down: false);
        }
        // Run once unmeasured, so that costs of first use do not show up in the difference below.
        Gesture();

        var before = GC.GetAllocatedBytesForCurrentThread();
        Gesture();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Clicks 0.2 s apart keep counting across both gestures; the pointer entered, left and entered again.
        Assert.Equal((1 + 2 + 3 + 4, 3), (counter.Clicks, counter.Crossings));
    }
}
