namespace Bascule.Engine.UI;

/// <summary>
/// A coloured rectangle, or a sprite tinted by <see cref="Graphic.Color"/>, of which a share may be shown:
/// <see cref="FillMethod.Horizontal"/> shows <see cref="FillAmount"/> of the width from the left
/// (<see cref="FillOrigin"/> 0) or the right (1); <see cref="FillMethod.Radial"/> shows a pie slice of
/// <see cref="FillAmount"/> of a full turn, starting at the bottom (origin 0), right (1), top (2) or left (3).
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private int _fillOrigin;

    /// <summary>Content path, without extension, of a PNG texture drawn over the rectangle; null for a plain colour.</summary>
    public string? Sprite { get; set; }

    public FillMethod FillMethod { get; set; }

    /// <summary>The share shown, clamped to [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The edge the fill grows from: 0–1 for a horizontal fill, 0–3 for a radial one.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 3);
            _fillOrigin = value;
        }
    }

    /// <summary>Whether a radial fill grows clockwise, as seen on the screen.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The part of <paramref name="rect"/> a horizontal fill shows; the whole of it for other methods.</summary>
    public Rect FilledRect(Rect rect)
    {
        if (FillMethod != FillMethod.Horizontal)
            return rect;
        var width = rect.Size.X * _fillAmount;
        var left = _fillOrigin == 1 ? rect.Position.X + rect.Size.X - width : rect.Position.X;
        return new Rect(new System.Numerics.Vector2(left, rect.Position.Y), new System.Numerics.Vector2(width, rect.Size.Y));
    }

    /// <summary>
    /// Where a radial fill begins and how far it turns, in radians on the screen (y down: angle 0 points right,
    /// π/2 down); the sweep is negative when the fill runs counter-clockwise.
    /// </summary>
    public (float Start, float Sweep) RadialArc()
    {
        var start = _fillOrigin switch
        {
            0 => MathF.PI / 2f,
            1 => 0f,
            2 => -MathF.PI / 2f,
            _ => MathF.PI,
        };
        var sweep = MathF.Tau * _fillAmount;
        return (start, FillClockwise ? sweep : -sweep);
    }
}
