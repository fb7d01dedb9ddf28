using System.Numerics;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.Tweens;
using Bascule.Engine.UI;

namespace Game;

/// <summary>
/// A virtual joystick on a UI rectangle: one finger's drag becomes a value of −1…1 per axis (a drag of half the
/// rectangle from the press point reads 1), published as <see cref="OnSwipe"/> when the gesture begins, moves
/// and ends, and when the value returns to rest. Each phase publishes at once, animates the published value,
/// or stays silent, by its <see cref="Mode"/>. <see cref="OnSwipeReset"/> sends the value back to rest and
/// <see cref="OnSwipeLock"/> stops or resumes accepting gestures. Needs a <see cref="UIRect"/> on its object.
/// </summary>
public partial class SwipeHelper : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Start a gesture only once the pointer has moved far enough to drag, so plain taps reach other elements.</summary>
    public bool allowTaps;

    /// <summary>Publish the reset phase right after the end phase.</summary>
    public bool autoReset = true;

    /// <summary>Clamp each axis of the value to −1…1.</summary>
    public bool clampOverArea = true;

    /// <summary>The fraction of the rectangle's width that a full deflection spans.</summary>
    public float swipeAreaX = 1f;

    /// <summary>The fraction of the rectangle's height that a full deflection spans.</summary>
    public float swipeAreaY = 1f;

    public LockEnum lockType = LockEnum.Lock;

    public Vector2 sensitivity = Vector2.One;

    public Mode beginMode = new();

    public Mode dragMode = new();

    public Mode endMode = new();

    public Mode resetMode = new();

    [Inject] private EventManager _event_manager = null!;

    private bool _is_locked;

    private bool _pointer;

    private int _pointer_id;

    private Vector2 _last_value;

    private Vector2 _press_position;

    private Tweener? _current_tween;

    private Canvas? _canvas;

    private UIRect _rect = null!;

    // The phase the running animation publishes as.
    private StateEnum _tween_state;

    // The animation's accessors, made in Awake: a copy of a template would otherwise share the template's.
    private Func<Vector2> _get_last_value = null!;

    private Action<Vector2> _set_tween_value = null!;

    /// <summary>
    /// True when locked from outside, or when <see cref="lockType"/> is <see cref="LockEnum.Lock"/> and a gesture
    /// runs while a publishing animation is still going. Setting a new value abandons the current gesture.
    /// </summary>
    public bool IsLocked
    {
        get => _is_locked || (lockType == LockEnum.Lock && _pointer && _is_tween_running);
        set
        {
            if (value == _is_locked)
                return;
            _pointer = false;
            _is_locked = value;
        }
    }

    private bool _is_tween_running => _current_tween is { IsActive: true };

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!allowTaps)
            _begin_swipe(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (allowTaps)
            _begin_swipe(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_pointer && eventData.PointerId == _pointer_id)
            _handle_event(StateEnum.Drag, _get_end_value(eventData.Position));
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!allowTaps)
            _end_swipe(eventData);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (allowTaps)
            _end_swipe(eventData);
    }

    protected override void Awake()
    {
        _rect = Object.GetComponent<UIRect>()
            ?? throw new InvalidOperationException($"SwipeHelper on '{Object.Name}' needs a UIRect on its object");
        _get_last_value = () => _last_value;
        _set_tween_value = _on_tween_value;
    }

    protected override void Start() => _canvas = Object.GetComponentInParent<Canvas>();

    protected override void OnEnable()
    {
        _event_manager.Attach<OnSwipeReset>(_on_swipe_reset);
        _event_manager.Attach<OnSwipeLock>(_on_swipe_lock);
    }

    protected override void OnDisable()
    {
        _event_manager.Detach<OnSwipeReset>(_on_swipe_reset);
        _event_manager.Detach<OnSwipeLock>(_on_swipe_lock);
        // A disabled surface is not told of the release, so a gesture left open would block every later press.
        _pointer = false;
    }

    private void _on_swipe_reset(object? immediate)
    {
        _pointer = false;
        if ((bool)immediate!)
        {
            _kill_tween();
            _send_event(Vector2.Zero, StateEnum.Reset);
        }
        else
            _handle_event(StateEnum.Reset, Vector2.Zero);
    }

    private void _on_swipe_lock(object? locked) => IsLocked = (bool)locked!;

    private void _begin_swipe(PointerEventData eventData)
    {
        if (_pointer || _is_locked)
            return;
        switch (lockType)
        {
            case LockEnum.None:
                _press_position = eventData.PressPosition;
                break;
            case LockEnum.Lock:
                if (_is_tween_running)
                    return;
                _press_position = eventData.PressPosition;
                break;
            case LockEnum.ContinuePrevious:
                // Cutting the animation keeps the old press point, so the new gesture goes on from where the last began.
                if (_is_tween_running)
                    _kill_tween();
                else
                    _press_position = eventData.PressPosition;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(lockType), lockType, $"Unknown swipe lock type {(int)lockType}");
        }
        _pointer = true;
        _pointer_id = eventData.PointerId;
        _handle_event(StateEnum.Begin, _get_end_value(eventData.Position));
    }

    private void _end_swipe(PointerEventData eventData)
    {
        if (!_pointer || eventData.PointerId != _pointer_id)
            return;
        _pointer = false;
        _handle_event(StateEnum.End, _get_end_value(eventData.Position));
        if (autoReset)
            _handle_event(StateEnum.Reset, Vector2.Zero);
    }

    /// <summary>
    /// The value of a screen position: its offset from the press point over half the swipe area, in screen
    /// pixels. Screen rows grow downwards; the value's y grows upwards, so a swipe up reads positive.
    /// </summary>
    private Vector2 _get_end_value(Vector2 position)
    {
        var area = _rect.Size * (_canvas?.ScaleFactor ?? 1f) * new Vector2(swipeAreaX, swipeAreaY);
        var delta = position - _press_position;
        var offset = new Vector2(delta.X, -delta.Y) * sensitivity;
        var value = new Vector2(_axis_value(offset.X, area.X), _axis_value(offset.Y, area.Y));
        return clampOverArea ? Vector2.Clamp(value, -Vector2.One, Vector2.One) : value;
    }

    // No movement reads zero even over an empty area, where the division would give NaN.
    private static float _axis_value(float offset, float area) => offset == 0f ? 0f : offset / (area * 0.5f);

    private void _handle_event(StateEnum state, Vector2 target)
    {
        var mode = state switch
        {
            StateEnum.Begin => beginMode,
            StateEnum.Drag => dragMode,
            StateEnum.End => endMode,
            _ => resetMode,
        };
        switch (mode.Type)
        {
            case ModeTypeEnum.None:
                break;
            case ModeTypeEnum.Immediate:
                _kill_tween();
                _send_event(target, state);
                break;
            case ModeTypeEnum.Tween:
                // Made first, so a bad duration raises before anything changes.
                var tween = _create_tween(target, mode);
                _kill_tween();
                _current_tween = tween;
                _tween_state = state;
                _send_event(_last_value, state);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode.Type, $"Unknown swipe mode type {(int)mode.Type} for the {state} phase");
        }
    }

    private Tweener _create_tween(Vector2 target, Mode mode)
    {
        var duration = mode.DurationType switch
        {
            ModeDurationEnum.Time => mode.Duration,
            ModeDurationEnum.Speed => Vector2.Distance(_last_value, target) / mode.Duration,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode.DurationType, $"Unknown swipe duration type {(int)mode.DurationType}"),
        };
        return World.Tweens.To(_get_last_value, _set_tween_value, target, duration).SetEase(mode.Easing);
    }

    private void _kill_tween()
    {
        _current_tween?.Kill();
        _current_tween = null;
    }

    // The tween applies a value every frame, also when time stands still; only a change is news.
    private void _on_tween_value(Vector2 value)
    {
        if (value != _last_value)
            _send_event(value, _tween_state);
    }

    private void _send_event(Vector2 value, StateEnum state)
    {
        _last_value = value;
        _event_manager.Trigger<OnSwipe>(new SwipeEventData
        {
            Value = value,
            IsBegin = state == StateEnum.Begin,
            IsDrag = state == StateEnum.Drag,
            IsEnd = state == StateEnum.End,
            IsReset = state == StateEnum.Reset,
        });
    }
}
