using System.Numerics;
using Bascule.Engine.Content;
using Bascule.Engine.Scene;

namespace Bascule.Engine.UI;

/// <summary>
/// A clickable element. A click on it, while <see cref="Interactable"/>, invokes <see cref="OnClick"/> (listeners
/// wired in content, then those added by code). The pointer drives its <see cref="SelectionState"/>: over it (or
/// holding the keyboard focus) highlighted, held down on it pressed, chosen last (and the pointer elsewhere) selected, otherwise normal;
/// disabled while not interactable. Each change calls <see cref="OnSelectionStateChanged"/>, whose own work
/// is a colour tint of <see cref="TargetGraphic"/> fading over <see cref="FadeDuration"/> unscaled seconds;
/// derived buttons extend it.
/// </summary>
public class Button : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool _interactable = true;
    private bool _pointerInside;
    private bool _pointerDown;
    private Vector4 _fadeFrom = Vector4.One;
    private Vector4 _fadeTo = Vector4.One;
    private float _fadeElapsed;
    private float _fadeDuration;

    public ContentEvent OnClick { get; set; } = new();

    /// <summary>Whether it takes clicks; when false it shows <see cref="SelectionState.Disabled"/>.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
                return;
            _interactable = value;
            if (!value)
                _pointerDown = false;
            RefreshState(instant: false);
        }
    }

    /// <summary>The graphic tinted by the state's colour; the first graphic on this object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Vector4 NormalColor { get; set; } = Vector4.One;

    public Vector4 HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Vector4 PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Vector4 SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Vector4 DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Seconds of unscaled time a tint takes to change; 0 changes it at once.</summary>
    public float FadeDuration { get; set; } = 0.1f;

    public SelectionState CurrentSelectionState { get; private set; }

    /// <summary>The frame in which the pointer last went down on it.</summary>
    internal long LastPressFrame { get; private set; } = -1;

    public void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        RefreshState(instant: false);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        RefreshState(instant: false);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!_interactable)
            return;
        _pointerDown = true;
        LastPressFrame = World.Clock.FrameCount;
        World.UI.Selected = this;
        RefreshState(instant: false);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        _pointerDown = false;
        RefreshState(instant: false);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_interactable && IsActiveAndEnabled)
            OnClick.Invoke();
    }

    /// <summary>Applies <paramref name="state"/>: here, the tint of <see cref="TargetGraphic"/>. Called on every change of state.</summary>
    /// <param name="instant">Set the tint at once rather than fading to it (as when the button turns on).</param>
    protected virtual void OnSelectionStateChanged(SelectionState state, bool instant)
    {
        var target = ColorOf(state);
        var graphic = TargetGraphic;
        if (graphic is null)
            return;
        if (instant || FadeDuration <= 0f)
        {
            _fadeDuration = 0f;
            graphic.TintColor = target;
            return;
        }
        _fadeFrom = graphic.TintColor;
        _fadeTo = target;
        _fadeElapsed = 0f;
        _fadeDuration = FadeDuration;
    }

    protected internal override void OnEnable()
    {
        TargetGraphic ??= Object.GetComponent<Graphic>();
        RefreshState(instant: true, always: true);
    }

    protected internal override void OnDisable()
    {
        _pointerInside = false;
        _pointerDown = false;
        if (World.UI.Selected == this)
            World.UI.Selected = null;
        if (World.UI.Focused == this)
            World.UI.Focused = null;
        RefreshState(instant: true, always: true);
    }

    protected internal override void Update()
    {
        if (_fadeDuration <= 0f || TargetGraphic is not { } graphic)
            return;
        _fadeElapsed += World.Clock.UnscaledDeltaTime;
        var t = Math.Min(1f, _fadeElapsed / _fadeDuration);
        graphic.TintColor = Vector4.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f)
            _fadeDuration = 0f;
    }

    internal void RefreshState(bool instant, bool always = false)
    {
        // Content may set members before the button is attached.
        if (Object is null)
            return;
        var state = !_interactable ? SelectionState.Disabled
            : _pointerDown && _pointerInside ? SelectionState.Pressed
            : _pointerInside || World.UI.Focused == this ? SelectionState.Highlighted
            : World.UI.Selected == this ? SelectionState.Selected
            : SelectionState.Normal;
        if (state == CurrentSelectionState && !always)
            return;
        CurrentSelectionState = state;
        OnSelectionStateChanged(state, instant);
    }

    private Vector4 ColorOf(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}
