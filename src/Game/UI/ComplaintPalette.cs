using System.Numerics;

namespace Game.UI;

/// <summary>
/// The complaint colours of the meter, the rings and the signs: sky blue when calm, yellow at half, vermillion
/// at the limit. They differ in lightness as well as hue, so red-green colour blindness still tells them apart.
/// </summary>
public static class ComplaintPalette
{
    public static readonly Vector4 Calm = new(0.34f, 0.71f, 0.91f, 1f);

    public static readonly Vector4 Half = new(0.94f, 0.89f, 0.26f, 1f);

    public static readonly Vector4 Full = new(0.84f, 0.37f, 0f, 1f);

    /// <summary>The colour of a complaint at <paramref name="share"/> of its maximum (0 to 1).</summary>
    public static Vector4 At(float share)
    {
        share = Math.Clamp(share, 0f, 1f);
        return share < 0.5f ? Vector4.Lerp(Calm, Half, share * 2f) : Vector4.Lerp(Half, Full, (share - 0.5f) * 2f);
    }
}
