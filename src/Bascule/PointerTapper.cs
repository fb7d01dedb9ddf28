using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Physics;
using Game;

namespace Bascule;

/// <summary>Taps a bridge by a press at its tap box as the main camera shows it, released the frame after.</summary>
public sealed class PointerTapper : IBridgeTapper
{
    public bool Press(World world, BridgeHelper bridge, BoxCollider tapBox)
    {
        if (world.Cameras.Main is not { } camera)
            return false;
        var screen = camera.WorldToScreenPoint(tapBox.Bounds.Center);
        if (screen.Z <= 0f || screen.X < 0f || screen.Y < 0f || screen.X >= camera.PixelWidth || screen.Y >= camera.PixelHeight)
            return false;
        world.Input.MovePointer(new Vector2(screen.X, screen.Y));
        world.Input.SetPointer(true);
        return true;
    }

    public void Release(World world) => world.Input.SetPointer(false);
}
