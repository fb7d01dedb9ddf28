using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;
using Game.Data;

namespace Game;

/// <summary>
/// A camera pose placed in a level: its object's world position and rotation, and <see cref="fieldOfView"/>.
/// It moves <see cref="cam"/>, or, when that is empty, the world's main camera, looked up on first use and kept.
/// </summary>
public class LevelCameraHelper : Component
{
    /// <summary>The camera to move; empty means the main camera.</summary>
    public Camera? cam;

    /// <summary>Vertical field of view of this pose in degrees, between 0 and 180 (both left out).</summary>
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
            .Join(tweens.FieldOfView(camera, _field_of_view(), duration));
    }

    private Camera? _camera()
    {
        cam ??= World.Cameras.Main;
        if (cam is null)
            World.Log.Warning("No camera for the camera pose " + Object.Path);
        return cam;
    }

    // The start's layout check reports a pose the camera cannot take and gives it the value played here.
    private float _field_of_view() => ValidValues.FieldOfView.Mend(fieldOfView) is var (played, _) ? played : fieldOfView;
}
