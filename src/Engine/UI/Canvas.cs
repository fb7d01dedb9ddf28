using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.UI;

/// <summary>
/// The root of a UI: the rectangles below it are laid out in canvas units, which are screen pixels divided
/// by <see cref="ScaleFactor"/>. The layout is made for <see cref="ReferenceResolution"/>; on another screen
/// size the whole canvas scales so that the reference area just fits, whatever the window's size or pixel density.
/// Its graphics are drawn in tree order; canvases by <see cref="SortOrder"/>, then in the order they were made.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _referenceResolution = new(1280f, 720f);

    /// <summary>Canvases of a higher sort order are drawn above those of a lower one, such as a screen over every other.</summary>
    public int SortOrder { get; set; }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || float.IsInfinity(value.X) || float.IsInfinity(value.Y))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution is positive and finite on both axes");
            _referenceResolution = value;
            UISystem.MarkDirty(this);
        }
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = ScreenSize;
            return MathF.Min(screen.X / _referenceResolution.X, screen.Y / _referenceResolution.Y);
        }
    }

    /// <summary>The whole screen, in canvas units.</summary>
    public Rect Area => new(Vector2.Zero, ScreenSize / ScaleFactor);

    protected internal override void OnEnable() => World.UI.Add(this);

    protected internal override void OnDisable() => World.UI.Remove(this);

    // A minimised window may report an empty screen; one pixel keeps the scale positive.
    private Vector2 ScreenSize => new(Math.Max(1, World.Application.ScreenWidth), Math.Max(1, World.Application.ScreenHeight));
}
