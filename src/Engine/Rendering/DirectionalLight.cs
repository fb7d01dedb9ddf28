using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Rendering;

/// <summary>Sunlight: shines along its object's forward axis with a colour and intensity, over an ambient colour.</summary>
public sealed class DirectionalLight : Component
{
    /// <summary>RGB in [0, 1].</summary>
    public Vector3 Color = Vector3.One;

    public float Intensity = 1f;

    /// <summary>Light that reaches every surface, RGB in [0, 1].</summary>
    public Vector3 Ambient = new(0.35f, 0.38f, 0.42f);

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => World.Rendering.Add(this);

    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
