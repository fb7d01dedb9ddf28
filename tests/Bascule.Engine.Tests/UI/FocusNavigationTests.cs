/*
 * Checks how keyboard focus moves between buttons on an 800 x 600 canvas and how a press reaches
 * the focused one. Each test adds buttons, steps the world once, then drives Navigation and reads
 * the focused name or the recorded clicks. Focus carries over from one Walk to the next within a
 * test.
 */
using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Bascule.Engine.Tests.UI;

/// <summary>The keyboard focus: reading order, wrapping, what cannot take it, the panel on top, and the press.</summary>
public sealed class FocusNavigationTests
{
    private readonly World _world;
    private readonly SceneObject _canvas;
    private readonly List<string> _clicks = new();

    public FocusNavigationTests() => (_world, _canvas) = UiWorld.Create();

    /// <summary>
    /// The listener records the button's name, so _clicks shows both which button was pressed and
    /// how often.
    /// </summary>
    private Button Add(string name, float x, float y, SceneObject? parent = null)
    {
        var o = _world.CreateObject(name, parent ?? _canvas);
        var rect = o.AddComponent<UIRect>();
        rect.AnchoredPosition = new Vector2(x, y);
        rect.Size = new Vector2(100, 40);
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        button.OnClick.AddListener(() => _clicks.Add(name));
        return button;
    }

    private string? Focused => _world.UI.Focused?.Object.Name;

    /// <summary>
    /// Step 1 goes forward and -1 back. The list holds the focus after each move, not the starting
    /// one.
    /// </summary>
    private List<string?> Walk(int step, int moves)
    {
        var seen = new List<string?>();
        for (var i = 0; i < moves; i++)
        {
            _world.UI.Navigation.Move(step);
            seen.Add(Focused);
        }
        return seen;
    }

    [Fact]
    public void The_focus_goes_in_reading_order_wraps_both_ways_and_shows_as_highlighted()
    {
        // Added out of order: the order is the screen's, rows first (tops within a few pixels are one row).
        Add("bottom", 10, 300);
        Add("right", 300, 102);
        Add("left", 10, 100);
        _world.Step(0.02f);

        // With nothing focused, the first move lands on the first button. The fourth wraps from
        // bottom to left, and the walk back then starts from left.
        Assert.Equal(["left", "right", "bottom", "left"], Walk(1, 4));
        Assert.Equal(["bottom", "right"], Walk(-1, 2));
        Assert.Equal(SelectionState.Highlighted, _world.UI.Focused!.CurrentSelectionState);
    }

    [Fact]
    public void Buttons_off_or_not_interactable_are_skipped_and_a_focused_one_turned_off_loses_it()
    {
        Add("a", 10, 10);
        var b = Add("b", 10, 100);
        var c = Add("c", 10, 200);
        c.Interactable = false;
        _world.Step(0.02f);
        Assert.Equal(["a", "b", "a"], Walk(1, 3));

        // The walk above ended on a, so one more move puts the focus on b before it is turned off.
        Walk(1, 1);
        b.Object.SetActive(false);
        // The focus is gone without another world step, and a press then finds nothing to click.
        Assert.Null(Focused);
        Assert.False(_world.UI.Navigation.Press());
        Assert.Empty(_clicks);
    }

    [Fact]
    public void While_a_focus_group_is_on_only_its_buttons_take_the_focus_the_highest_priority_winning()
    {
        Add("under", 10, 10);
        var panel = _world.CreateObject("panel", _canvas);
        panel.AddComponent<FocusGroup>().Priority = 1;
        Add("resume", 10, 100, panel);
        var settings = _world.CreateObject("settings", _canvas);
        settings.AddComponent<FocusGroup>().Priority = 2;
        Add("volume", 10, 200, settings);
        _world.Step(0.02f);

        // The group's only button wraps round to itself, so focus cannot leave the panel.
        Assert.Equal(["volume", "volume"], Walk(1, 2));
        // Turning off the top group hands the focus to the next lower priority. Once no group is
        // on, buttons outside them can take it again.
        settings.SetActive(false);
        Assert.Equal(["resume", "resume"], Walk(1, 2));
        panel.SetActive(false);
        Assert.Equal(["under"], Walk(1, 1));
    }

    [Fact]
    public void Press_clicks_the_focused_button_once_and_does_nothing_without_a_focus()
    {
        Add("play", 10, 10);
        _world.Step(0.02f);

        // No button has the focus until the first move, so this press returns false and records no
        // click.
        Assert.False(_world.UI.Navigation.Press());
        _world.UI.Navigation.Move(1);
        Assert.True(_world.UI.Navigation.Press());
        Assert.Equal(["play"], _clicks);
    }
}
