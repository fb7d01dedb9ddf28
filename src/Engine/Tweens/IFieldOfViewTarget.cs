namespace Bascule.Engine.Tweens;

/// <summary>Something with a vertical field of view that can be tweened, such as a camera.</summary>
public interface IFieldOfViewTarget
{
    /// <summary>Vertical field of view in degrees.</summary>
    float FieldOfView { get; set; }
}
