using Bascule.Engine.Scene;

namespace Bascule.Engine.UI;

/// <summary>
/// Moves the keyboard focus through the buttons on screen in reading order (top to bottom, then left to right)
/// and presses the focused one. Only active, interactable buttons with a rectangle take the focus, and only
/// those inside the highest <see cref="FocusGroup"/> on, when one is.
/// </summary>
public sealed class FocusNavigation
{
    // Rectangles whose tops lie within this many pixels count as one row.
    private const float RowTolerance = 8f;

    private static readonly Comparison<Button> ReadingOrder = CompareReadingOrder;

    private readonly UISystem _ui;
    private readonly List<Button> _candidates = new();
    private readonly List<FocusGroup> _groups = new();

    internal FocusNavigation(UISystem ui) => _ui = ui;

    /// <summary>Moves the focus <paramref name="step"/> buttons on (negative: back), wrapping round; the first move from no focus lands on the first (or last) button.</summary>
    public void Move(int step)
    {
        Collect();
        if (_candidates.Count == 0)
        {
            _ui.Focused = null;
            return;
        }
        var at = _ui.Focused is { } focused ? _candidates.IndexOf(focused) : -1;
        var next = at < 0 ? (step > 0 ? 0 : _candidates.Count - 1) : ((at + step) % _candidates.Count + _candidates.Count) % _candidates.Count;
        _ui.Focused = _candidates[next];
    }

    /// <summary>Clicks the focused button; false when none is focused or it can no longer take the focus.</summary>
    public bool Press()
    {
        Forget();
        if (_ui.Focused is not { } button)
            return false;
        button.OnClick.Invoke();
        return true;
    }

    /// <summary>Drops the focus from a button that has gone, turned off or left the focused group.</summary>
    public void Forget()
    {
        if (_ui.Focused is not { } button)
            return;
        var group = TopGroup();
        if (!CanFocus(button, group))
            _ui.Focused = null;
    }

    private void Collect()
    {
        _candidates.Clear();
        var group = TopGroup();
        var rects = _ui.ActiveRects;
        for (var i = 0; i < rects.Count; i++)
        {
            if (rects[i].Object.GetComponent<Button>() is { } button && CanFocus(button, group))
                _candidates.Add(button);
        }
        _candidates.Sort(ReadingOrder);
    }

    internal void Add(FocusGroup group) => _groups.Add(group);

    internal void Remove(FocusGroup group) => _groups.Remove(group);

    private FocusGroup? TopGroup()
    {
        FocusGroup? top = null;
        for (var i = 0; i < _groups.Count; i++)
        {
            if (_groups[i].Object.ActiveInHierarchy && (top is null || _groups[i].Priority > top.Priority))
                top = _groups[i];
        }
        return top;
    }

    private static bool CanFocus(Button button, FocusGroup? group)
    {
        if (button.IsDestroyed || !button.IsActiveAndEnabled || !button.Interactable || !button.Object.ActiveInHierarchy)
            return false;
        if (group is null)
            return true;
        for (var o = button.Object; o is not null; o = o.Parent)
        {
            if (o == group.Object)
                return true;
        }
        return false;
    }

    private static int CompareReadingOrder(Button a, Button b)
    {
        var ra = a.Object.GetComponent<UIRect>()!.ScreenRect;
        var rb = b.Object.GetComponent<UIRect>()!.ScreenRect;
        if (MathF.Abs(ra.Position.Y - rb.Position.Y) > RowTolerance)
            return ra.Position.Y.CompareTo(rb.Position.Y);
        var byX = ra.Position.X.CompareTo(rb.Position.X);
        return byX != 0 ? byX : a.Order.CompareTo(b.Order);
    }
}
