using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.UI;

/// <summary>
/// Turns the frame's pointer input into pointer events for the UI. A press lands on the topmost pointer
/// target rectangle under the pointer; each kind of event goes to the components of the nearest object,
/// from that one upwards, that handle it. Up, drag and end drag stay with the objects chosen at the press,
/// wherever the pointer goes. A drag begins once the pointer is <see cref="DragThreshold"/> pixels from
/// where it went down. A release over the object that took the press, the pointer never having gone that
/// far, is a click; clicks on the same object within <see cref="ClickInterval"/> unscaled seconds of each
/// other count up. As the pointer moves between rectangles, the objects it leaves are told of the exit
/// and those it comes over of the enter (a parent stays entered while the pointer is over its children).
/// <see cref="World.Step"/> dispatches right after the frame's time and starts.
/// </summary>
public sealed class PointerEventSystem
{
    /// <summary>The id of the one pointer the input state reports.</summary>
    public const int PrimaryPointerId = 0;

    /// <summary>Longest gap, in unscaled seconds, between two clicks that count as clicks in a row.</summary>
    public const double ClickInterval = 0.5;

    private static readonly Func<Component, bool> HandlesDown = static c => c is IPointerDownHandler;
    private static readonly Func<Component, bool> HandlesUp = static c => c is IPointerUpHandler;
    private static readonly Func<Component, bool> HandlesDrag = static c => c is IBeginDragHandler or IDragHandler or IEndDragHandler;
    private static readonly Func<Component, bool> HandlesClick = static c => c is IPointerClickHandler;

    private readonly World _world;
    private readonly PointerEventData _data = new() { PointerId = PrimaryPointerId };
    private float _dragThreshold = 10f;
    private SceneObject? _upTarget;
    private SceneObject? _dragTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _lastClicked;
    private SceneObject? _hovered;
    private double _lastClickTime;
    private int _clickCount;
    private bool _movedPastThreshold;
    private Vector2 _pressPosition;
    private Vector2 _lastPosition;

    internal PointerEventSystem(World world) => _world = world;

    /// <summary>Distance in screen pixels the pointer must move from its press before a drag begins.</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A drag threshold is a finite number of pixels, zero or more");
            _dragThreshold = value;
        }
    }

    public bool IsPressed { get; private set; }

    public bool IsDragging { get; private set; }

    /// <summary>The object of the topmost pointer target under the pointer as of this frame, or null.</summary>
    public SceneObject? Hovered => _hovered;

    /// <summary>The object of the topmost active pointer target rectangle under the point, or null.</summary>
    /// <remarks>"Topmost" is the last in tree order; only the UI's active rectangles are looked at, not the whole scene.</remarks>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        SceneObject? top = null;
        var rects = _world.UI.ActiveRects;
        for (var i = 0; i < rects.Count; i++)
        {
            var rect = rects[i];
            var node = rect.Object;
            // An object answers with its first rectangle only.
            if (rect.IsPointerTarget && rect.IsActiveAndEnabled && node.GetComponent<UIRect>() == rect
                && rect.ScreenRect.Contains(screenPoint) && (top is null || ComesAfter(node, top)))
                top = node;
        }
        return top;
    }

    internal void Dispatch()
    {
        var input = _world.Input;
        var position = input.PointerPosition;
        Hover(position);
        if (IsPressed)
        {
            Move(position);
            if (input.PointerWentUp)
                Release(position);
        }
        if (input.PointerWentDown)
        {
            Press(position);
            // Pressed and released within one frame.
            if (!input.PointerHeld)
                Release(position);
        }
        _lastPosition = position;
    }

    private void Press(Vector2 position)
    {
        IsPressed = true;
        IsDragging = false;
        _movedPastThreshold = false;
        _pressPosition = position;
        _lastPosition = position;
        var hit = _hovered;
        _upTarget = FindHandler(hit, HandlesUp);
        _dragTarget = FindHandler(hit, HandlesDrag);
        _clickTarget = FindHandler(hit, HandlesClick);
        Prepare(position, Vector2.Zero);
        Send<IPointerDownHandler>(FindHandler(hit, HandlesDown), static (h, e) => h.OnPointerDown(e));
    }

    private void Move(Vector2 position)
    {
        var delta = position - _lastPosition;
        if (delta == Vector2.Zero)
            return;
        if (Vector2.DistanceSquared(position, _pressPosition) >= _dragThreshold * _dragThreshold)
            _movedPastThreshold = true;
        if (_dragTarget is null)
            return;
        Prepare(position, delta);
        if (!IsDragging)
        {
            if (!_movedPastThreshold)
                return;
            IsDragging = true;
            Send<IBeginDragHandler>(_dragTarget, static (h, e) => h.OnBeginDrag(e));
        }
        Send<IDragHandler>(_dragTarget, static (h, e) => h.OnDrag(e));
    }

    private void Release(Vector2 position)
    {
        var upTarget = _upTarget;
        var dragTarget = IsDragging ? _dragTarget : null;
        var clicked = !_movedPastThreshold && _clickTarget is not null && FindHandler(_hovered, HandlesClick) == _clickTarget ? _clickTarget : null;
        IsPressed = false;
        IsDragging = false;
        _upTarget = null;
        _dragTarget = null;
        _clickTarget = null;
        Prepare(position, Vector2.Zero);
        Send<IPointerUpHandler>(upTarget, static (h, e) => h.OnPointerUp(e));
        Send<IEndDragHandler>(dragTarget, static (h, e) => h.OnEndDrag(e));
        if (clicked is not null)
            Click(clicked, position);
    }

    private void Click(SceneObject target, Vector2 position)
    {
        var now = _world.Clock.UnscaledTime;
        _clickCount = target == _lastClicked && now - _lastClickTime <= ClickInterval ? _clickCount + 1 : 1;
        _lastClicked = target;
        _lastClickTime = now;
        Prepare(position, Vector2.Zero);
        _data.ClickCount = _clickCount;
        Send<IPointerClickHandler>(target, static (h, e) => h.OnPointerClick(e));
        _data.ClickCount = 0;
    }

    /// <summary>Tells the objects the pointer left of the exit, then those it came over of the enter.</summary>
    private void Hover(Vector2 position)
    {
        var hit = HitTest(position);
        if (hit == _hovered)
            return;
        var left = _hovered;
        _hovered = hit;
        var shared = SharedAncestor(left, hit);
        Prepare(position, Vector2.Zero);
        for (var o = left; o is not null && o != shared; o = o.Parent)
            Send<IPointerExitHandler>(o, static (h, e) => h.OnPointerExit(e));
        for (var o = hit; o is not null && o != shared; o = o.Parent)
            Send<IPointerEnterHandler>(o, static (h, e) => h.OnPointerEnter(e));
    }

    private static SceneObject? SharedAncestor(SceneObject? a, SceneObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
        {
            for (var y = b; y is not null; y = y.Parent)
            {
                if (x == y)
                    return x;
            }
        }
        return null;
    }

    private void Prepare(Vector2 position, Vector2 delta)
    {
        _data.Position = position;
        _data.Delta = delta;
        _data.PressPosition = _pressPosition;
    }

    private void Send<T>(SceneObject? target, Action<T, PointerEventData> call) where T : class
    {
        if (target is null)
            return;
        var components = target.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
                call(handler, _data);
        }
    }

    private static SceneObject? FindHandler(SceneObject? from, Func<Component, bool> handles)
    {
        for (var o = from; o is not null; o = o.Parent)
        {
            var components = o.ComponentList;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i].IsActiveAndEnabled && handles(components[i]))
                    return o;
            }
        }
        return null;
    }

    // Whether a comes after b in a walk of the world's roots, each object before its children.
    private bool ComesAfter(SceneObject a, SceneObject b)
    {
        int depthA = Depth(a), depthB = Depth(b);
        var x = a;
        var y = b;
        for (; depthA > depthB; depthA--)
            x = x.Parent!;
        for (; depthB > depthA; depthB--)
            y = y.Parent!;
        if (x == y)
            return x == b && a != b;
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        IReadOnlyList<SceneObject> siblings = x.Parent is { } parent ? parent.ChildList : _world.Roots;
        for (var i = 0; i < siblings.Count; i++)
        {
            if (siblings[i] == y)
                return true;
            if (siblings[i] == x)
                return false;
        }
        return false;
    }

    private static int Depth(SceneObject node)
    {
        var depth = 0;
        for (var o = node.Parent; o is not null; o = o.Parent)
            depth++;
        return depth;
    }
}
