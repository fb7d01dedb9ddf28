using Bascule.Engine.Scene;

namespace Bascule.Engine.UI;

/// <summary>
/// The world's UI: lays out every rectangle once per frame, at the end of <see cref="World.Step"/>, and lists
/// what the canvases draw, in tree order (<see cref="DrawList"/>); keeps the button chosen last
/// (<see cref="Selected"/>) and the one with the keyboard focus (<see cref="Focused"/>); and runs the immediate-mode pass (<see cref="RunImmediateGui"/>) for the host.
/// Nothing here allocates in a steady frame.
/// </summary>
public sealed class UISystem
{
    private readonly World _world;
    private readonly List<UIRect> _rects = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<IImmediateGui> _guis = new();
    private UIDrawItem[] _items = new UIDrawItem[64];
    private int _itemCount;
    private int _laidOutWidth = -1;
    private int _laidOutHeight = -1;
    private bool _dirty = true;
    private Button? _selected;
    private Button? _focused;

    internal UISystem(World world)
    {
        _world = world;
        Navigation = new FocusNavigation(this);
    }

    /// <summary>Moves the keyboard focus and presses the focused button.</summary>
    public FocusNavigation Navigation { get; }

    /// <summary>The button the keyboard (or a pad) has the focus on; it shows as highlighted.</summary>
    public Button? Focused
    {
        get => _focused;
        internal set
        {
            if (_focused == value)
                return;
            var previous = _focused;
            _focused = value;
            previous?.RefreshState(instant: false);
            value?.RefreshState(instant: false);
        }
    }

    /// <summary>Counts the layout passes.</summary>
    public int Generation { get; private set; }

    /// <summary>The graphics of the latest pass, bottom first, with their screen rectangles.</summary>
    public ReadOnlySpan<UIDrawItem> DrawList => _items.AsSpan(0, _itemCount);

    /// <summary>The labels of the latest immediate-mode pass.</summary>
    public ImmediateGui Gui { get; } = new();

    /// <summary>The button the pointer last went down on; a press anywhere else clears it.</summary>
    public Button? Selected
    {
        get => _selected;
        internal set
        {
            if (_selected == value)
                return;
            var previous = _selected;
            _selected = value;
            previous?.RefreshState(instant: false);
            value?.RefreshState(instant: false);
        }
    }

    /// <summary>The rectangles that are on, in the order they came on.</summary>
    internal IReadOnlyList<UIRect> ActiveRects => _rects;

    /// <summary>Whether a rectangle or the screen changed since the latest pass.</summary>
    internal bool IsStale => _dirty || _laidOutWidth != _world.Application.ScreenWidth || _laidOutHeight != _world.Application.ScreenHeight;

    /// <summary>Places every active rectangle and rebuilds <see cref="DrawList"/>.</summary>
    public void Layout()
    {
        _dirty = false;
        _laidOutWidth = _world.Application.ScreenWidth;
        _laidOutHeight = _world.Application.ScreenHeight;
        var generation = ++Generation;
        for (var i = 0; i < _rects.Count; i++)
            _rects[i].LayOut(generation);
        _itemCount = 0;
        for (var i = 0; i < _canvases.Count; i++)
        {
            if (IsRoot(_canvases[i]))
                Collect(_canvases[i].Object);
        }
    }

    /// <summary>Runs every overlay's <see cref="IImmediateGui.OnGui"/>; the host calls it once per drawn frame, after the UI.</summary>
    public ImmediateGui RunImmediateGui()
    {
        Gui.Begin();
        for (var i = 0; i < _guis.Count; i++)
            _guis[i].OnGui(Gui);
        return Gui;
    }

    internal static void MarkDirty(Component component)
    {
        // Content and the cloner may set members before the component is attached.
        if (component.Object is { } attached)
            attached.World.UI._dirty = true;
    }

    internal void Add(UIRect rect)
    {
        _rects.Add(rect);
        _dirty = true;
    }

    internal void Remove(UIRect rect)
    {
        _rects.Remove(rect);
        _dirty = true;
    }

    internal void Add(Canvas canvas)
    {
        var at = _canvases.Count;
        while (at > 0 && (_canvases[at - 1].SortOrder > canvas.SortOrder
            || (_canvases[at - 1].SortOrder == canvas.SortOrder && _canvases[at - 1].Order > canvas.Order)))
            at--;
        _canvases.Insert(at, canvas);
        _dirty = true;
    }

    internal void Remove(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _dirty = true;
    }

    internal void SetGuiOn(IImmediateGui gui, bool on)
    {
        if (on)
            _guis.Add(gui);
        else
            _guis.Remove(gui);
    }

    /// <summary>The frame's last UI work: a press that no button took clears the selection; then the layout pass.</summary>
    internal void EndFrame()
    {
        if (_world.Input.PointerWentDown && _selected is { } selected && selected.LastPressFrame != _world.Clock.FrameCount)
            Selected = null;
        Layout();
    }

    private static bool IsRoot(Canvas canvas)
    {
        for (var o = canvas.Object.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
                return false;
        }
        return true;
    }

    private void Collect(SceneObject node)
    {
        if (!node.ActiveInHierarchy)
            return;
        if (node.GetComponent<Graphic>() is { IsActiveAndEnabled: true } graphic && node.GetComponent<UIRect>() is { IsActiveAndEnabled: true } rect)
        {
            if (_itemCount == _items.Length)
                Array.Resize(ref _items, _itemCount * 2);
            _items[_itemCount++] = new UIDrawItem(graphic, rect.ScreenRect, rect.Scale);
        }
        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i]);
    }
}
