namespace Bascule.Engine.Tweens;

/// <summary>Something with an opacity that can be faded: a label, an image, a group of widgets.</summary>
public interface IAlphaTarget
{
    /// <summary>Opacity, 0 transparent to 1 opaque.</summary>
    float Alpha { get; set; }
}
