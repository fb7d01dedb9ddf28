namespace Bascule.Engine.Rendering;

/// <summary>
/// Something to be told just before a camera draws the scene, such as a planar reflection that renders
/// its mirror image first. Subscribe with <see cref="RenderRegistry.Subscribe"/> while it should be told.
/// </summary>
public interface IPreCameraRender
{
    void OnPreCameraRender(Camera camera);
}
