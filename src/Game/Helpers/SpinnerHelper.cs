using Bascule.Engine.Scene;

namespace Game;

/// <summary>Spins its object about its own z axis by −<see cref="rotateSpeed"/> degrees per second of game time.</summary>
public class SpinnerHelper : Component
{
    public float rotateSpeed = 100f;

    protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0f, 0f, -rotateSpeed * World.Clock.DeltaTime));
}
