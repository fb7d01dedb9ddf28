using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Host;

/// <summary>Drives its object round a circle on the ground at a steady speed, facing the way it goes.</summary>
internal sealed class LoopDriver : Component
{
    public Vector3 Centre;
    public float Radius = 10f;
    public float Speed = 8f;
    public float Angle;

    protected override void Update()
    {
        Angle += Speed / Radius * World.Clock.DeltaTime;
        var offset = new Vector3(MathF.Cos(Angle), 0f, MathF.Sin(Angle));
        Transform.Position = Centre + offset * Radius;
        // The tangent of the circle, turning with the angle.
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Angle);
    }
}
