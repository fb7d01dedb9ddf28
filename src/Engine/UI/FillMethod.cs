namespace Bascule.Engine.UI;

/// <summary>How much of an image is shown: all of it, a share of its width, or a pie slice of it.</summary>
public enum FillMethod
{
    None,
    Horizontal,
    Radial,
}
