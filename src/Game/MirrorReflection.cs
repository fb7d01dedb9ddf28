using System.Numerics;
using Bascule.Engine.Content;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;

/// <summary>
/// A planar mirror on a surface's renderer (the water): before a camera draws the surface, it renders the scene
/// once more from that camera mirrored in the surface's plane (its object's up axis through its position) into a
/// square texture, and hands the texture to the surface's material as "_ReflectionTex". One hidden reflection
/// camera per source camera, one texture for all of them.
/// </summary>
public sealed class MirrorReflection : Component, IPreCameraRender, IContentValidated
{
    /// <summary>The water's layer, never drawn into its own reflection.</summary>
    public const int WaterLayer = 4;

    /// <summary>Switch per-pixel lights off while the reflection renders.</summary>
    public bool m_DisablePixelLights = true;

    /// <summary>Width and height of the reflection texture, in pixels.</summary>
    public int m_TextureSize = 256;

    /// <summary>How far the reflection and clip planes are pushed along the surface's normal.</summary>
    public float m_ClipPlaneOffset = 0.07f;

    /// <summary>The layers the reflection may show, as a mask; <see cref="WaterLayer"/> is always left out.</summary>
    public int m_ReflectLayers = -1;

    /// <summary>
    /// True while any mirror renders its reflection, so that the reflection's own pass (and every other mirror)
    /// leaves it alone. One per thread: each world lives on one thread, and two worlds never share a frame.
    /// </summary>
    [ThreadStatic]
    private static bool _inside_rendering;

    private readonly Dictionary<Camera, Camera> _reflection_cameras = new();
    private RenderTarget? _reflection_texture;
    private int _old_reflection_texture_size;

    /// <summary>True while a mirror renders its reflection on this thread.</summary>
    public static bool InsideRendering => _inside_rendering;

    /// <summary>The shared reflection texture, or null before the first draw and after the component is disabled.</summary>
    public RenderTarget? ReflectionTexture => _reflection_texture;

    /// <summary>The hidden reflection camera of each source camera that has drawn the surface.</summary>
    public IReadOnlyDictionary<Camera, Camera> ReflectionCameras => _reflection_cameras;

    /// <summary>Renders the reflection for <paramref name="cam"/> when it is about to draw the surface.</summary>
    public void OnPreCameraRender(Camera cam)
    {
        var surface = Object.GetComponent<MeshRenderer>();
        if (!IsActiveAndEnabled || surface is not { IsActiveAndEnabled: true, Material: { } material } || cam is null)
            return;
        if ((cam.CullingMask & (1 << Object.Layer)) == 0 || _inside_rendering || surface.SharedMesh is not { } mesh)
            return;
        // Only what is mirrored in the part of the view the surface covers needs drawing; none of it when it is out of view.
        var covered = Frustum.ClipRect(Transform.LocalToWorld * cam.WorldToClipMatrix, mesh.BoundsMin, mesh.BoundsMax);
        if (covered.X >= covered.Z || covered.Y >= covered.W)
            return;
        _inside_rendering = true;
        var rendering = World.Rendering;
        var oldPixelLightCount = rendering.PixelLightCount;
        try
        {
            var reflectionCamera = _create_mirror_objects(cam);
            var pos = Transform.Position;
            var normal = Transform.Up;
            if (m_DisablePixelLights)
                rendering.PixelLightCount = 0;
            _copy_camera_modes(cam, reflectionCamera);

            var reflectionPlane = new Vector4(normal, -Vector3.Dot(normal, pos) - m_ClipPlaneOffset);
            var reflection = ReflectionMath.ReflectionMatrix(reflectionPlane);
            var oldPos = cam.Transform.Position;
            var newPos = Vector3.Transform(oldPos, reflection);
            reflectionCamera.WorldToCameraMatrix = ReflectionMath.MirroredWorldToCamera(cam.WorldToCameraMatrix, reflection);

            var clipPlane = ReflectionMath.CameraSpacePlane(reflectionCamera.WorldToCameraMatrix, pos, normal, 1f, m_ClipPlaneOffset);
            reflectionCamera.ProjectionMatrix = cam.CalculateObliqueMatrix(clipPlane);
            reflectionCamera.CullingMask = m_ReflectLayers & ~(1 << WaterLayer);
            reflectionCamera.TargetTexture = _reflection_texture;
            reflectionCamera.CullingRect = covered;

            rendering.InvertCulling = true;
            reflectionCamera.Transform.Position = newPos;
            var euler = cam.Transform.EulerAnglesDegrees;
            reflectionCamera.Transform.EulerAnglesDegrees = new Vector3(0f, euler.Y, euler.Z);
            rendering.Render(reflectionCamera);
            reflectionCamera.Transform.Position = oldPos;
        }
        finally
        {
            // A pass that fails must not leave the world mirrored, dark, or with every mirror switched off.
            rendering.InvertCulling = false;
            if (m_DisablePixelLights)
                rendering.PixelLightCount = oldPixelLightCount;
            _inside_rendering = false;
        }
        if (material.HasTexture(Material.ReflectionTextureProperty))
            material.SetTexture(Material.ReflectionTextureProperty, _reflection_texture);
    }

    public (string Field, string Reason)? Validate() =>
        m_TextureSize < 1 ? (nameof(m_TextureSize), $"the reflection texture is at least one pixel wide, not {m_TextureSize}") : null;

    protected override void OnEnable() => World.Rendering.Subscribe(this);

    /// <summary>Gives up the texture and the reflection cameras at once.</summary>
    protected override void OnDisable()
    {
        World.Rendering.Unsubscribe(this);
        _reflection_texture?.Release();
        _reflection_texture = null;
        foreach (var reflectionCamera in _reflection_cameras.Values)
        {
            // Out of the scene now; the object itself goes at the end of the frame.
            reflectionCamera.Object.SetActive(false);
            reflectionCamera.Object.Destroy();
        }
        _reflection_cameras.Clear();
    }

    /// <summary>The texture at <see cref="m_TextureSize"/> (made again when the size changed), and the reflection camera of <paramref name="cam"/>.</summary>
    private Camera _create_mirror_objects(Camera cam)
    {
        if (_reflection_texture is null || _old_reflection_texture_size != m_TextureSize)
        {
            _reflection_texture?.Release();
            _reflection_texture = new RenderTarget("__MirrorReflection" + InstanceId, m_TextureSize, m_TextureSize);
            _old_reflection_texture_size = m_TextureSize;
        }
        if (_reflection_cameras.TryGetValue(cam, out var reflectionCamera))
            return reflectionCamera;

        var holder = World.CreateObject("Mirror Refl Camera id" + InstanceId + " for " + cam.InstanceId);
        reflectionCamera = holder.AddComponent<Camera>();
        holder.AddComponent<Skybox>();
        reflectionCamera.IsMain = false;
        // It draws only when asked, never on its own.
        reflectionCamera.Enabled = false;
        holder.Transform.Position = Transform.Position;
        holder.Transform.Rotation = Transform.Rotation;
        _reflection_cameras[cam] = reflectionCamera;
        return reflectionCamera;
    }

    private static void _copy_camera_modes(Camera src, Camera? dest)
    {
        if (dest is null)
            return;
        dest.ClearFlags = src.ClearFlags;
        dest.BackgroundColor = src.BackgroundColor;
        if (src.ClearFlags == CameraClearFlags.Skybox && dest.Object.GetComponent<Skybox>() is { } mysky)
        {
            var sky = src.Object.GetComponent<Skybox>();
            if (sky?.Material is { } skyMaterial)
            {
                mysky.Enabled = true;
                mysky.Material = skyMaterial;
            }
            else
            {
                mysky.Enabled = false;
            }
        }
        dest.FarClip = src.FarClip;
        dest.NearClip = src.NearClip;
        dest.Orthographic = src.Orthographic;
        dest.FieldOfView = src.FieldOfView;
        dest.Aspect = src.Aspect;
        dest.OrthographicSize = src.OrthographicSize;
    }
}
