namespace Bascule.Engine.Rendering;

/// <summary>The host's drawing of one camera on request, such as a reflection rendered from a pre-camera callback.</summary>
public interface ICameraRenderer
{
    /// <summary>Draws the scene through <paramref name="camera"/> into its target texture (or the screen) now.</summary>
    void Render(Camera camera);
}
