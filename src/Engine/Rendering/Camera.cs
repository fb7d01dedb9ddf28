namespace Bascule.Engine.Rendering;

/// <summary>A camera: its pose is its object's transform; the host draws the scene through the main one.</summary>
public sealed class Camera : Scene.Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    /// <summary>The camera the scene is drawn through and screen points are cast from.</summary>
    public bool IsMain = true;

    /// <summary>The first active main camera of the world, in tree order, or null.</summary>
    public static Camera? FindMain(World world)
    {
        foreach (var camera in world.FindAll<Camera>())
        {
            if (camera.IsMain)
                return camera;
        }
        return null;
    }
}
