using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;

namespace Game;

/// <summary>
/// A camera pose placed in a level: its object's world position and rotation, and <see cref="fieldOfView"/>.
/// It moves <see cref="cam"/>, or, when that is empty, the world's main camera, looked up on first use and kept.
/// </summary>
public class LevelCameraHelper : Component
{
    /// <summary>The camera to move; empty means the main camera.</summary>
    public Camera? cam;

    /// <summary>Vertical field of view of this pose in degrees, 0 to 180.</summary>
    public float fieldOfView = 60f;

    /// <summary>Puts the camera on this pose at once.</summary>
    public void ApplyToCamera()
    {
        if (_camera() is not { } camera)
            return;
        camera.Transform.Position = Transform.Position;
        camera.Transform.Rotation = Transform.Rotation;
        camera.FieldOfView = _field_of_view();
    }

    /// <summary>
    /// Moves, turns and zooms the camera to this pose, the three together over <paramref name="duration"/>
    /// seconds of game time with the default ease. Moves already under way keep running.
    /// </summary>
    public void ApplyToCamera(float duration)
    {
        if (_camera() is not { } camera)
            return;
        var tweens = World.Tweens;
        tweens.CreateSequence()
            .Append(tweens.Move(camera.Transform, Transform.Position, duration))
            .Join(tweens.Rotate(camera.Transform, Transform.Rotation, duration))
            .Join(tweens.To(() => camera.FieldOfView, value => camera.FieldOfView = value, _field_of_view(), duration));
    }

    private Camera? _camera()
    {
        cam ??= Camera.FindMain(World);
        if (cam is null)
            World.Log.Warning("No camera for the camera pose " + Object.Path);
        return cam;
    }

    private float _field_of_view() => Math.Clamp(fieldOfView, 0f, 180f);
}
