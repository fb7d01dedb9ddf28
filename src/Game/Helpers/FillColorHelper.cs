using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>Colours a filled image by how full it is: <see cref="emptyColor"/> to <see cref="halfColor"/> over the first half, then to <see cref="fullColor"/>.</summary>
public class FillColorHelper : Component
{
    public Vector4 emptyColor = ComplaintPalette.Calm;

    public Vector4 halfColor = ComplaintPalette.Half;

    public Vector4 fullColor = ComplaintPalette.Full;

    private Image? _image;

    protected override void Awake() => _image = RequiredComponent.Find<Image>(this);

    protected override void LateUpdate()
    {
        if (_image is null)
            return;
        var fill = _image.FillAmount;
        _image.Color = fill < 0.5f
            ? Vector4.Lerp(emptyColor, halfColor, fill * 2f)
            : Vector4.Lerp(halfColor, fullColor, (fill - 0.5f) * 2f);
    }
}
