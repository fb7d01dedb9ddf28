using System.Numerics;

namespace Bascule.Engine.UI;

/// <summary>How an immediate-mode label is drawn: font size in screen pixels, alignment and text colour.</summary>
public sealed class GuiStyle
{
    private int _fontSize = 14;

    public int FontSize
    {
        get => _fontSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            _fontSize = value;
        }
    }

    public TextAnchor Alignment { get; set; }

    public Vector4 TextColor { get; set; } = Vector4.One;
}
