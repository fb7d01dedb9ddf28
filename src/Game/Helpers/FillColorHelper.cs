using System.Numerics;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>
/// Colours a filled image by how full it is: <see cref="emptyColor"/> to <see cref="halfColor"/> over the first
/// half, then to <see cref="fullColor"/>; in the colour-blind palette it starts from <see cref="colourBlindEmptyColor"/>
/// and ends at <see cref="colourBlindFullColor"/>, never setting green against red.
/// </summary>
public class FillColorHelper : Component
{
    public Vector4 emptyColor = ComplaintPalette.Calm;

    public Vector4 halfColor = ComplaintPalette.Half;

    public Vector4 fullColor = ComplaintPalette.Full;

    public Vector4 colourBlindEmptyColor = new(0.25f, 0.55f, 0.95f, 1f);

    public Vector4 colourBlindFullColor = new(0.9f, 0.45f, 0.1f, 1f);

    [Inject] private PreferencesManager _preferences = null!;

    private Image? _image;

    protected override void Awake() => _image = RequiredComponent.Find<Image>(this);

    protected override void LateUpdate()
    {
        if (_image is null)
            return;
        var fill = _image.FillAmount;
        var colourBlind = _preferences.Palette == PreferencesManager.ColourBlindPalette;
        _image.Color = fill < 0.5f
            ? Vector4.Lerp(colourBlind ? colourBlindEmptyColor : emptyColor, halfColor, fill * 2f)
            : Vector4.Lerp(halfColor, colourBlind ? colourBlindFullColor : fullColor, (fill - 0.5f) * 2f);
    }
}
