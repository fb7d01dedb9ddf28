using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.UI;

/// <summary>
/// A rectangle of the UI. Its <see cref="Pivot"/> point sits at <see cref="AnchoredPosition"/> from the
/// <see cref="Anchor"/> point of its parent rectangle (or of the canvas area when no rectangle is between it
/// and its canvas). Positions and sizes are in canvas units; <see cref="ScreenRect"/> is in screen pixels.
/// Later siblings are drawn, and take the pointer, above earlier ones; children above their parents.
/// </summary>
public sealed class UIRect : Component
{
    /// <summary>Point of the parent rectangle the position is measured from: (0, 0) top left, (1, 1) bottom right.</summary>
    public Vector2 Anchor { get; set; }

    /// <summary>Point of this rectangle placed at the anchored position: (0, 0) top left, (1, 1) bottom right.</summary>
    public Vector2 Pivot { get; set; }

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 Size { get; set; }

    /// <summary>Whether the pointer can land on this rectangle; when false it lets the pointer through.</summary>
    public bool IsPointerTarget { get; set; } = true;

    /// <summary>The nearest canvas on this object or above it; without one the rectangle is laid out at scale 1.</summary>
    public Canvas? Canvas => Object.GetComponentInParent<Canvas>();

    /// <summary>The rectangle in canvas units, from the top left of the canvas.</summary>
    public Rect CanvasRect
    {
        get
        {
            var parent = ParentRect();
            return new Rect(parent.Position + parent.Size * Anchor + AnchoredPosition - Size * Pivot, Size);
        }
    }

    /// <summary>The rectangle in screen pixels.</summary>
    public Rect ScreenRect => CanvasRect.Scaled(Canvas?.ScaleFactor ?? 1f);

    private Rect ParentRect()
    {
        if (Object.GetComponent<Canvas>() is { } own)
            return own.Area;
        for (var o = Object.Parent; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UIRect>() is { } rect)
                return rect.CanvasRect;
            if (o.GetComponent<Canvas>() is { } canvas)
                return canvas.Area;
        }
        return new Rect(Vector2.Zero, new Vector2(World.Application.ScreenWidth, World.Application.ScreenHeight));
    }
}
