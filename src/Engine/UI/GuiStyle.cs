using System.Numerics;

namespace Bascule.Engine.UI;

/// <summary>How an immediate-mode label is drawn: font size in screen pixels, alignment and text colour.</summary>
public sealed class GuiStyle
{
    /// <summary>Height of a line in screen pixels; drawn at 1 pixel at least.</summary>
    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; }

    public Vector4 TextColor { get; set; } = Vector4.One;
}
