using System.Numerics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;

namespace Game;

/// <summary>Turns its object every frame so that its forward axis points at <see cref="cam"/> (the main camera when empty), with world up as the up hint.</summary>
public class LookAtCameraHelper : Component
{
    /// <summary>The camera to face; empty means the main camera, looked up each frame until there is one.</summary>
    public Camera? cam;

    protected override void Update()
    {
        cam ??= World.Cameras.Main;
        if (cam is null)
            return;
        Transform.LookAt(cam.Transform.Position, Vector3.UnitY);
    }
}
