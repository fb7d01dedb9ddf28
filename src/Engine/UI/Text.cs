namespace Bascule.Engine.UI;

/// <summary>
/// A text label, drawn in one line per line break (no wrapping), placed in its rectangle by
/// <see cref="Alignment"/>. Sizes are in canvas units, so the text scales with its canvas.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private int _fontSize = 14;
    private float _outlineSize;

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (value == _value)
                return;
            _value = value;
            Version++;
        }
    }

    /// <summary>Height of a line, in canvas units.</summary>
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

    public System.Numerics.Vector4 OutlineColor { get; set; } = new(0f, 0f, 0f, 1f);

    /// <summary>How far, in canvas units, the outline reaches out of the letters; 0 draws none.</summary>
    public float OutlineSize
    {
        get => _outlineSize;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "An outline size is a finite number of canvas units, zero or more");
            _outlineSize = value;
        }
    }

    /// <summary>Goes up each time <see cref="Value"/> changes, so a renderer re-encodes and re-measures only then.</summary>
    public int Version { get; private set; }
}
