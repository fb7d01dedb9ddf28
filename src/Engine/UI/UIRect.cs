using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.UI;

/// <summary>
/// A rectangle of the UI. Its <see cref="Pivot"/> point sits at <see cref="AnchoredPosition"/> from the
/// <see cref="Anchor"/> point of its parent rectangle (or of the canvas area when no rectangle is between it
/// and its canvas). Positions and sizes are in canvas units; <see cref="ScreenRect"/> is in screen pixels.
/// The object's local scale (X and Y) scales the rectangle about its pivot, and everything below it with it
/// (texts too), so a tween of the transform's scale makes a widget pop.
/// Later siblings are drawn, and take the pointer, above earlier ones; children above their parents.
/// The rectangles are laid out together once per frame (<see cref="UISystem.Layout"/>); reading one between
/// passes after something changed lays them out again first.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchor;
    private Vector2 _pivot;
    private Vector2 _anchoredPosition;
    private Vector2 _size;
    private Rect _canvasRect;
    private float _scale = 1f;
    private Vector2 _units = Vector2.One;
    private int _generation = -1;

    /// <summary>Point of the parent rectangle the position is measured from: (0, 0) top left, (1, 1) bottom right.</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set => Change(ref _anchor, value);
    }

    /// <summary>Point of this rectangle placed at the anchored position: (0, 0) top left, (1, 1) bottom right.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => Change(ref _pivot, value);
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Change(ref _anchoredPosition, value);
    }

    public Vector2 Size
    {
        get => _size;
        set => Change(ref _size, value);
    }

    /// <summary>Whether the pointer can land on this rectangle; when false it lets the pointer through.</summary>
    public bool IsPointerTarget { get; set; } = true;

    /// <summary>The nearest canvas on this object or above it; without one the rectangle is laid out at scale 1.</summary>
    public Canvas? Canvas => Object.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas units, from the top left of the canvas.</summary>
    public Rect CanvasRect
    {
        get
        {
            Refresh();
            return _canvasRect;
        }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            Refresh();
            return _canvasRect.Scaled(_scale);
        }
    }

    /// <summary>Screen pixels per unit of this rectangle's contents: its canvas's scale factor times the scale of the transforms down to it.</summary>
    public float Scale
    {
        get
        {
            Refresh();
            return _scale * MathF.Min(_units.X, _units.Y);
        }
    }

    protected internal override void OnEnable() => World.UI.Add(this);

    protected internal override void OnDisable() => World.UI.Remove(this);

    /// <summary>Places the rectangle for layout pass <paramref name="generation"/>, its parent rectangle first; once per pass.</summary>
    internal void LayOut(int generation)
    {
        if (_generation == generation)
            return;
        _generation = generation;
        var (parent, scale, parentUnits) = ParentArea(generation);
        var local = Object.Transform.LocalScale;
        _units = parentUnits * new Vector2(local.X, local.Y);
        var size = _size * _units;
        _canvasRect = new Rect(parent.Position + parent.Size * _anchor + _anchoredPosition * parentUnits - size * _pivot, size);
        _scale = scale;
    }

    private (Rect Area, float Scale, Vector2 Units) ParentArea(int generation)
    {
        if (Object.GetComponent<Canvas>() is { } own)
            return (own.Area, own.ScaleFactor, Vector2.One);
        for (var o = Object.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UIRect>() is { } rect)
            {
                rect.LayOut(generation);
                return (rect._canvasRect, rect._scale, rect._units);
            }
            if (o.GetComponent<Canvas>() is { } canvas)
                return (canvas.Area, canvas.ScaleFactor, Vector2.One);
        }
        return (new Rect(Vector2.Zero, new Vector2(World.Application.ScreenWidth, World.Application.ScreenHeight)), 1f, Vector2.One);
    }

    private void Refresh()
    {
        var ui = World.UI;
        if (ui.IsStale)
            ui.Layout();
        LayOut(ui.Generation);
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field == value)
            return;
        field = value;
        UISystem.MarkDirty(this);
    }
}
