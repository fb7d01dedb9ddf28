namespace Bascule.Engine.Rendering;

/// <summary>What a camera clears its target to before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>The colour of the camera's <see cref="Skybox"/> material, else its background colour.</summary>
    Skybox,

    /// <summary>The camera's <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,

    /// <summary>Only the depth: the colour drawn before stays.</summary>
    Depth,

    /// <summary>Nothing.</summary>
    Nothing,
}
