namespace Bascule.Engine.Animation;

/// <summary>How a track moves between two keys.</summary>
public enum Interpolation
{
    /// <summary>At a constant rate from key to key.</summary>
    Linear,

    /// <summary>Easing out of each key and into the next (smoothstep), so the motion rests at every key.</summary>
    Smooth,
}
