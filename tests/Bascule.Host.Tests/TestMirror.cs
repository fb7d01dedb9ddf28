using System.Numerics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;

namespace Bascule.Host.Tests;

/// <summary>
/// A planar mirror in its object's XZ plane (normal: the object's up): before a camera draws, it renders
/// that camera's mirror image into <see cref="Target"/> with an oblique near plane on the mirror and inverted
/// culling, and hands the texture to <see cref="Surface"/> as "_ReflectionTex".
/// </summary>
internal sealed class TestMirror : Component, IPreCameraRender
{
    public Material? Surface;
    public RenderTarget Target = new("reflection", 256, 256);
    /// <summary>The layers drawn into the reflection; layer 4 never is (the water's own).</summary>
    public int ReflectLayers = -1;
    private Camera? _reflection;
    private bool _rendering;

    public void OnPreCameraRender(Camera camera)
    {
        if (_rendering || Surface is null)
            return;
        _rendering = true;
        _reflection ??= CreateReflectionCamera();
        var normal = Transform.Up;
        var d = -Vector3.Dot(normal, Transform.Position);
        var mirror = new Matrix4x4(
            1f - 2f * normal.X * normal.X, -2f * normal.X * normal.Y, -2f * normal.X * normal.Z, 0f,
            -2f * normal.Y * normal.X, 1f - 2f * normal.Y * normal.Y, -2f * normal.Y * normal.Z, 0f,
            -2f * normal.Z * normal.X, -2f * normal.Z * normal.Y, 1f - 2f * normal.Z * normal.Z, 0f,
            -2f * d * normal.X, -2f * d * normal.Y, -2f * d * normal.Z, 1f);
        var view = mirror * camera.WorldToCameraMatrix;
        _reflection.WorldToCameraMatrix = view;
        var point = Vector3.Transform(Transform.Position, view);
        var planeNormal = Vector3.Normalize(Vector3.TransformNormal(normal, view));
        _reflection.ProjectionMatrix = camera.CalculateObliqueMatrix(new Vector4(planeNormal, -Vector3.Dot(point, planeNormal)));
        _reflection.CullingMask = ReflectLayers & ~(1 << 4);
        World.Rendering.InvertCulling = true;
        World.Rendering.Render(_reflection);
        World.Rendering.InvertCulling = false;
        Surface.SetTexture("_ReflectionTex", Target);
        _rendering = false;
    }

    protected override void OnEnable() => World.Rendering.Subscribe(this);

    protected override void OnDisable() => World.Rendering.Unsubscribe(this);

    private Camera CreateReflectionCamera()
    {
        var holder = World.CreateObject("Reflection camera");
        var camera = holder.AddComponent<Camera>();
        camera.IsMain = false;
        camera.TargetTexture = Target;
        camera.Enabled = false;
        return camera;
    }
}
