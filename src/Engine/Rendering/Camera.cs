using System.Numerics;
using Bascule.Engine.Content;
using Bascule.Engine.Physics;
using Bascule.Engine.Scene;
using Bascule.Engine.Tweens;

namespace Bascule.Engine.Rendering;

/// <summary>
/// A perspective camera whose pose is its object's world position and rotation.
/// <para>
/// Conventions: world and camera space are left-handed, +X right, +Y up, +Z forward (the camera looks along
/// its object's forward axis). Matrices act on row vectors, as System.Numerics does:
/// <c>clip = (world, 1) · WorldToCameraMatrix · ProjectionMatrix</c>. Clip space has x right and y up in
/// -1..1, and depth 0 on the near plane and 1 on the far one. Screen points are in pixels of the screen (or
/// of <see cref="TargetTexture"/>), origin at the top left, y growing downwards, as pointer positions are.
/// </para>
/// </summary>
public sealed class Camera : Component, IFieldOfViewTarget, IContentValidated
{
    /// <summary>Distance to the near clip plane; above zero and below <see cref="FarClip"/>.</summary>
    public float NearClip = 0.3f;

    public float FarClip = 1000f;

    /// <summary>The layers this camera draws, as a mask of <see cref="SceneObject.Layer"/> bits.</summary>
    public int CullingMask = PhysicsLayers.AllLayers;

    /// <summary>Where the camera draws; null for the screen.</summary>
    public RenderTarget? TargetTexture;

    /// <summary>What the camera clears its target to before drawing into it.</summary>
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;

    /// <summary>RGBA in [0, 1]: the clear colour of <see cref="CameraClearFlags.SolidColor"/>, and of a sky with no material. The window's own colour unless set.</summary>
    public Vector4 BackgroundColor = new(38f / 255f, 70f / 255f, 83f / 255f, 1f);

    /// <summary>A parallel projection of <see cref="OrthographicSize"/> instead of the perspective of the field of view.</summary>
    public bool Orthographic;

    /// <summary>Half the height of what an orthographic camera sees, in world units.</summary>
    public float OrthographicSize = 5f;

    /// <summary>
    /// The part of the view that matters, (min x, min y, max x, max y) with x and y in −1..1 and y up: what lies
    /// wholly outside it need not be drawn. The whole view unless narrowed (a mirror narrows it to its surface).
    /// </summary>
    public Vector4 CullingRect = Frustum.FullRect;

    [ContentField("FieldOfView")] private float _fieldOfView = 60f;
    [ContentField("IsMain")] private bool _isMain = true;
    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;
    private float? _aspect;

    /// <summary>Vertical field of view in degrees, between 0 and 180.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = FieldOfViewFault(value) is { } reason ? throw new ArgumentOutOfRangeException(nameof(value), value, reason) : value;
    }

    /// <summary>Whether this camera may be the main one (see <see cref="CameraRegistry.Main"/>).</summary>
    public bool IsMain
    {
        get => _isMain;
        set
        {
            if (_isMain == value)
                return;
            _isMain = value;
            World.Cameras.MainChanged();
        }
    }

    /// <summary>Width of what the camera draws into, in pixels.</summary>
    public int PixelWidth => Math.Max(1, TargetTexture?.Width ?? World.Application.ScreenWidth);

    /// <summary>Height of what the camera draws into, in pixels.</summary>
    public int PixelHeight => Math.Max(1, TargetTexture?.Height ?? World.Application.ScreenHeight);

    /// <summary>Width over height: that of the screen or target unless set; <see cref="ResetAspect"/> returns to that.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)PixelWidth / PixelHeight;
        set => _aspect = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "An aspect is a finite number above zero");
    }

    /// <summary>World to camera space: the inverse of the camera's pose, unless set (a mirrored view, say).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_worldToCamera is { } set)
                return set;
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(pose, out var view) ? view : Matrix4x4.Identity;
        }
        set => _worldToCamera = value;
    }

    /// <summary>Camera to clip space: the perspective of the field of view (or the orthographic size), aspect and clip planes, unless set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? (Orthographic
            ? Matrix4x4.CreateOrthographicLeftHanded(2f * OrthographicSize * Aspect, 2f * OrthographicSize, NearClip, FarClip)
            : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(_fieldOfView * (MathF.PI / 180f), Aspect, NearClip, FarClip));
        set => _projection = value;
    }

    /// <summary>World to clip space.</summary>
    public Matrix4x4 WorldToClipMatrix => WorldToCameraMatrix * ProjectionMatrix;

    public void ResetAspect() => _aspect = null;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>
    /// The ray from the near plane through <paramref name="screenPoint"/> (pixels, top left origin, y down),
    /// as a tap on the screen at that point would cast it.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(WorldToClipMatrix, out var clipToWorld))
            throw new InvalidOperationException($"The camera on {Object} has a view or projection that cannot be inverted");
        var x = screenPoint.X / PixelWidth * 2f - 1f;
        var y = 1f - screenPoint.Y / PixelHeight * 2f;
        var near = Unproject(new Vector4(x, y, 0f, 1f), clipToWorld);
        var far = Unproject(new Vector4(x, y, 1f, 1f), clipToWorld);
        return new Ray(near, far - near);
    }

    /// <summary>
    /// Where <paramref name="world"/> appears: x and y in pixels (top left origin, y down), z its distance in
    /// front of the camera along the view axis. A point behind the camera has a negative z.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), WorldToClipMatrix);
        var depth = Vector3.Transform(world, WorldToCameraMatrix).Z;
        var w = clip.W != 0f ? clip.W : float.Epsilon;
        return new Vector3((clip.X / w + 1f) * 0.5f * PixelWidth, (1f - clip.Y / w) * 0.5f * PixelHeight, depth);
    }

    /// <summary>
    /// This camera's projection with its near plane replaced by <paramref name="clipPlane"/>, a plane in camera
    /// space (a, b, c, d) with a·x + b·y + c·z + d ≥ 0 on the side kept. The far plane is tilted to keep
    /// the frustum as tight as it can be. A mirror's camera uses it to cut away what lies behind the mirror.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        var projection = ProjectionMatrix;
        if (!Matrix4x4.Invert(projection, out var inverse))
            throw new InvalidOperationException($"The camera on {Object} has a projection that cannot be inverted");
        // The frustum corner farthest from the plane, brought back to camera space.
        var corner = Vector4.Transform(new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1f, 1f), inverse);
        var scaled = clipPlane / Vector4.Dot(clipPlane, corner);
        projection.M13 = scaled.X;
        projection.M23 = scaled.Y;
        projection.M33 = scaled.Z;
        projection.M43 = scaled.W;
        return projection;
    }

    public (string Field, string Reason)? Validate()
    {
        if (FieldOfViewFault(_fieldOfView) is { } reason)
            return ("FieldOfView", reason);
        if (!(NearClip > 0f) || float.IsInfinity(NearClip))
            return (nameof(NearClip), $"the near clip plane must be a finite distance above zero, not {NearClip}");
        if (!(FarClip > NearClip) || float.IsInfinity(FarClip))
            return (nameof(FarClip), $"the far clip plane must be finite and beyond the near one ({NearClip}), not {FarClip}");
        return null;
    }

    protected internal override void OnEnable() => World.Cameras.Add(this);

    protected internal override void OnDisable() => World.Cameras.Remove(this);

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 clipToWorld)
    {
        var world = Vector4.Transform(clip, clipToWorld);
        return new Vector3(world.X, world.Y, world.Z) / world.W;
    }

    private static string? FieldOfViewFault(float degrees) =>
        degrees > 0f && degrees < 180f ? null : $"a field of view is between 0 and 180 degrees, not {degrees}";
}
