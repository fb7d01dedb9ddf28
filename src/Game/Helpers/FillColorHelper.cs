using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>Colours a filled image by how full it is: <see cref="emptyColor"/> to <see cref="halfColor"/> over the first half, then to <see cref="fullColor"/>.</summary>
public class FillColorHelper : Component
{
    public Vector4 emptyColor = new(0.35f, 0.8f, 0.4f, 1f);

    public Vector4 halfColor = new(0.95f, 0.8f, 0.25f, 1f);

    public Vector4 fullColor = new(0.9f, 0.2f, 0.15f, 1f);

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
