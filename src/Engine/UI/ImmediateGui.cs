using System.Numerics;

namespace Bascule.Engine.UI;

/// <summary>
/// The immediate-mode pass: overlays call <see cref="Label"/> during <see cref="IImmediateGui.OnGui"/>, and the
/// labels are kept, in call order, for the host to draw. Rectangles are in screen pixels.
/// </summary>
public sealed class ImmediateGui
{
    private GuiLabel[] _labels = new GuiLabel[16];
    private int _count;

    /// <summary>Multiplies the colour of the labels drawn after it is set; white at the start of each pass.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>The labels of the latest pass.</summary>
    public ReadOnlySpan<GuiLabel> Labels => _labels.AsSpan(0, _count);

    public void Label(Rect rect, string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (_count == _labels.Length)
            Array.Resize(ref _labels, _count * 2);
        _labels[_count++] = new GuiLabel(rect, text, style.FontSize, style.Alignment, style.TextColor * Color);
    }

    internal void Begin()
    {
        _count = 0;
        Color = Vector4.One;
    }
}
