using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.Tweens;

namespace Bascule.Engine.UI;

/// <summary>
/// Something the UI draws in its object's <see cref="UIRect"/>: drawn only below a canvas, in tree order, so
/// later siblings cover earlier ones and children cover their parents.
/// </summary>
public abstract class Graphic : Component, IAlphaTarget
{
    /// <summary>RGBA in [0, 1].</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>The opacity of <see cref="Color"/>, so a tween can fade the graphic.</summary>
    public float Alpha
    {
        get => Color.W;
        set => Color = Color with { W = value };
    }

    /// <summary>Multiplies <see cref="Color"/> when drawn; a button's transition sets it.</summary>
    public Vector4 TintColor { get; internal set; } = Vector4.One;

    /// <summary>The colour the graphic is drawn in.</summary>
    public Vector4 DrawColor => Color * TintColor;
}
