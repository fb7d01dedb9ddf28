/*
 * Checks how a camera maps world points to pixels and back, which matrices, aspect and field of
 * view it uses, and which camera a world treats as its main one. AddCamera builds a camera object
 * in the test's own world, and the tests then read or set its properties. Expected pixels are
 * worked out by hand from a 1280x720 screen with Y growing downwards. Two tests also step the
 * world, because tweens advance and destroys are applied only then.
 */
using System.Numerics;
using Bascule.Engine.Rendering;

namespace Bascule.Engine.Tests.Physics;

public sealed class CameraTests
{
    /// <summary>
    /// Half of the 60 degree vertical view: at depth d the top edge lies d * Tan30 above the view
    /// axis.
    /// </summary>
    private static readonly float Tan30 = MathF.Tan(MathF.PI / 6f);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cameras and screen sizes do
    /// not leak between cases.
    /// </summary>
    private readonly World _world = new();

    private Camera AddCamera(string name = "camera", Vector3? position = null, Vector3? euler = null)
    {
        var camera = _world.CreateObject(name);
        camera.Transform.Position = position ?? Vector3.Zero;
        camera.Transform.EulerAnglesDegrees = euler ?? Vector3.Zero;
        return camera.AddComponent<Camera>();
    }

    // A camera at the origin looking along +Z, 60 degrees high on a 1280x720 screen. The point is given as
    // (right, up) in fractions of the half-view at depth d: (1, 0) lies on the right edge, (0, 1) on the top.
    [Theory]
    [InlineData(0f, 0f, 10f, 640f, 360f)]
    [InlineData(0f, 1f, 10f, 640f, 0f)]
    [InlineData(0f, -1f, 4f, 640f, 720f)]
    [InlineData(1f, 0f, 9f, 1280f, 360f)]
    [InlineData(-0.5f, 0.5f, 20f, 320f, 180f)]
    public void WorldPointsLandOnTheScreenWithYDown(float right, float up, float depth, float sx, float sy)
    {
        var camera = AddCamera();
        // Only the width is scaled by the aspect, since the field of view is vertical. For (-0.5,
        // 0.5) the point lies halfway to the left and top edges, so X is 640 * (1 - 0.5) = 320 and
        // Y is 360 * (1 - 0.5) = 180.
        var world = new Vector3(right * depth * Tan30 * (1280f / 720f), up * depth * Tan30, depth);

        var screen = camera.WorldToScreenPoint(world);

        Assert.Equal(sx, screen.X, 0.01f);
        Assert.Equal(sy, screen.Y, 0.01f);
        Assert.Equal(depth, screen.Z, 1e-4f);
        Assert.True(camera.WorldToScreenPoint(-world).Z < 0f, "a point behind the camera has a negative depth");
    }

    [Fact]
    public void TheCameraLooksAlongItsObjectsForwardAxis()
    {
        // A yaw of 90 degrees turns +Z to +X, so the point at x = 15 is straight ahead at a depth
        // of 15 - 5 = 10.
        var camera = AddCamera(position: new Vector3(5f, 1f, 0f), euler: new Vector3(0f, 90f, 0f));

        var screen = camera.WorldToScreenPoint(new Vector3(15f, 1f, 0f));

        Assert.Equal(640f, screen.X, 0.01f);
        Assert.Equal(360f, screen.Y, 0.01f);
        Assert.Equal(10f, screen.Z, 1e-4f);
        // The camera's right is now -Z.
        Assert.True(camera.WorldToScreenPoint(new Vector3(15f, 1f, -1f)).X > 640f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(640f, 360f)]
    [InlineData(1279f, 5f)]
    [InlineData(100f, 700f)]
    public void ARayThroughAScreenPointStartsOnTheNearPlaneAndProjectsBackOntoThatPoint(float x, float y)
    {
        // Off the origin, pitched and yawed, so that an error in inverting the view cannot cancel
        // out.
        var camera = AddCamera(position: new Vector3(0f, 40f, -60f), euler: new Vector3(30f, 10f, 0f));

        var ray = camera.ScreenPointToRay(new Vector2(x, y));

        var origin = camera.WorldToScreenPoint(ray.Origin);
        Assert.Equal(camera.NearClip, origin.Z, 1e-3f);
        // The origin alone would not prove the direction; a second point 80 units along the ray
        // must fall on the same pixel.
        var far = camera.WorldToScreenPoint(ray.GetPoint(80f));
        Assert.Equal(x, far.X, 0.05f);
        Assert.Equal(y, far.Y, 0.05f);
    }

    [Fact]
    public void TheAspectFollowsTheScreenOrTheTargetUnlessSet()
    {
        var camera = AddCamera();
        _world.Application.ScreenWidth = 800;
        _world.Application.ScreenHeight = 400;
        Assert.Equal(2f, camera.Aspect);

        camera.TargetTexture = new RenderTarget("reflection", 256, 128);
        // 256 / 128 is also 2, so the aspect cannot show that the target took over from the
        // screen; the pixel size and the square target after it do.
        Assert.Equal(2f, camera.Aspect);
        Assert.Equal((256, 128), (camera.PixelWidth, camera.PixelHeight));
        camera.TargetTexture = new RenderTarget("reflection", 256, 256);
        Assert.Equal(1f, camera.Aspect);

        camera.Aspect = 1.5f;
        Assert.Equal(1.5f, camera.Aspect);
        // The reset goes back to the current source, the square target with aspect 1, not to the
        // screen's 2.
        camera.ResetAspect();
        Assert.Equal(1f, camera.Aspect);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.Aspect = 0f);
    }

    [Fact]
    public void SetMatricesReplaceTheComputedOnesUntilReset()
    {
        var camera = AddCamera();
        var computedView = camera.WorldToCameraMatrix;
        var computedProjection = camera.ProjectionMatrix;
        var below = camera.WorldToScreenPoint(new Vector3(0f, -3f, 10f));

        // A view mirrored in the plane y = 0 shows a point above the plane where the normal view shows the point below.
        camera.WorldToCameraMatrix = Matrix4x4.CreateScale(1f, -1f, 1f) * computedView;
        Assert.Equal(below.Y, camera.WorldToScreenPoint(new Vector3(0f, 3f, 10f)).Y, 0.01f);

        // A 90 degree projection puts the point at 45 degrees up on the top edge.
        camera.ResetWorldToCameraMatrix();
        camera.ProjectionMatrix = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(MathF.PI / 2f, camera.Aspect, 1f, 100f);
        Assert.Equal(0f, camera.WorldToScreenPoint(new Vector3(0f, 10f, 10f)).Y, 0.01f);
        // The ray must follow the set projection too: 45 degrees up gives a unit direction with Y
        // = sin 45 = sqrt(0.5).
        Assert.Equal(0f, camera.ScreenPointToRay(new Vector2(640f, 0f)).Direction.Y - MathF.Sqrt(0.5f), 1e-4f);

        camera.ResetProjectionMatrix();
        Assert.Equal(computedView, camera.WorldToCameraMatrix);
        Assert.Equal(computedProjection, camera.ProjectionMatrix);
    }

    [Fact]
    public void AnObliqueProjectionCutsAtTheGivenPlaneAndKeepsTheImage()
    {
        var camera = AddCamera();
        var projection = camera.ProjectionMatrix;

        // The near plane itself gives back the same projection.
        var same = camera.CalculateObliqueMatrix(new Vector4(0f, 0f, 1f, -camera.NearClip));
        for (var row = 0; row < 4; row++)
        {
            for (var column = 0; column < 4; column++)
                Assert.Equal(projection[row, column], same[row, column], 1e-3f);
        }

        // A tilted plane through (0, 0, 5): what lies before it gets a depth below 0, what lies beyond stays in 0..1.
        var plane = Vector4.Normalize(new Vector4(0f, 1f, 1f, -5f));
        // Normalizing scales all four components alike, so the plane stays y + z = 5.
        var oblique = camera.CalculateObliqueMatrix(plane);
        Assert.True(Depth(oblique, new Vector3(0f, 0f, 4f)) < 0f);
        Assert.InRange(Depth(oblique, new Vector3(0f, 0f, 6f)), 0f, 1f);
        // This point is as deep as the one cut off above, but 3 + 4 is beyond 5, so it is the tilt
        // that decides and not z alone.
        Assert.InRange(Depth(oblique, new Vector3(0f, 3f, 4f)), 0f, 1f);
        var point = new Vector4(2f, 1f, 8f, 1f);
        // The oblique matrix may change depth but not where a point appears across the image.
        Assert.Equal(Vector4.Transform(point, projection).X, Vector4.Transform(point, oblique).X, 1e-4f);
    }

    [Fact]
    public void TheFieldOfViewIsATweenTargetAndStaysBetweenZeroAnd180()
    {
        var camera = AddCamera();
        _world.Tweens.FieldOfView(camera, 40f, 1f);
        _world.Step(0.5f);
        Assert.InRange(camera.FieldOfView, 40.01f, 59.99f);
        // 1.1 seconds in all, past the tween's one second, so it must have stopped at exactly 40
        // without overshooting.
        _world.Step(0.6f);
        Assert.Equal(40f, camera.FieldOfView);

        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FieldOfView = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.FieldOfView = 180f);
        // A refused value leaves the last good one in place.
        Assert.Equal(40f, camera.FieldOfView);
    }

    [Fact]
    public void TheMainCameraIsTheEarliestCreatedEnabledOneMarkedMain()
    {
        Assert.Null(_world.Cameras.Main);
        var first = AddCamera("first");
        var second = AddCamera("second");
        var third = AddCamera("third");
        Assert.Same(first, _world.Cameras.Main);

        first.Enabled = false;
        Assert.Same(second, _world.Cameras.Main);
        second.IsMain = false;
        Assert.Same(third, _world.Cameras.Main);

        // Enabling again restores creation order, not enable order.
        first.Object.SetActive(false);
        // Enabled alone is not enough: the object is still inactive, so the third camera stays
        // main until the object is active again.
        first.Enabled = true;
        Assert.Same(third, _world.Cameras.Main);
        first.Object.SetActive(true);
        Assert.Same(first, _world.Cameras.Main);
        // The second camera is listed although it is no longer marked main; the mark matters to
        // Main only.
        Assert.Equal(new[] { first, second, third }, _world.Cameras.Enabled);

        first.Object.Destroy();
        third.Object.Destroy();
        // The destroys take effect at the end of this frame. The second camera is left, but with
        // IsMain off it does not count.
        _world.Step(0f);
        Assert.Null(_world.Cameras.Main);
    }

    private static float Depth(Matrix4x4 projection, Vector3 cameraSpace)
    {
        // W = 1 makes it a point, so the projection's translation applies; dividing by W then
        // gives the depth, 0 at the near plane and 1 at the far one.
        var clip = Vector4.Transform(new Vector4(cameraSpace, 1f), projection);
        return clip.Z / clip.W;
    }
}
