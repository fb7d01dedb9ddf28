/*
 * Checks which collider a ray hits and at what distance, with layer masks, a reach limit and rays
 * cast from a camera. Boxes come from PhysicsScene and rays go straight to the world's physics. No
 * test steps the world first, so colliders must be found where they are at the time of the call.
 */
using System.Numerics;
using Bascule.Engine.Physics;
using Bascule.Engine.Rendering;

namespace Bascule.Engine.Tests.Physics;

public sealed class RaycastTests
{
    private readonly PhysicsScene _scene = new();

    private PhysicsWorld Physics => _scene.World.Physics;

    [Fact]
    public void TheNearestBoxOnTheRayIsHitWhereTheRayEntersIt()
    {
        _scene.Box("far", new Vector3(0f, 0f, 20f));
        var near = _scene.Box("near", new Vector3(0.3f, 0f, 10f), trigger: false, size: new Vector3(2f, 2f, 2f));
        _scene.Box("aside", new Vector3(5f, 0f, 5f));

        // The direction has length 3 on purpose: the distance must still come out in world units,
        // 10 - 1 = 9 to the near face, and not as 3 lengths of the direction.
        var hit = Physics.Raycast(new Ray(Vector3.Zero, new Vector3(0f, 0f, 3f)));

        Assert.NotNull(hit);
        Assert.Same(near, hit.Value.Collider);
        Assert.Equal(9f, hit.Value.Distance, 1e-5f);
        Assert.Equal(new Vector3(0f, 0f, 9f), hit.Value.Point);
    }

    [Theory]
    [InlineData(PhysicsLayers.DefaultRaycastMask, "wall")]
    [InlineData(PhysicsLayers.AllLayers, "glass")]
    [InlineData(1 << 8, "wall")]
    [InlineData(1 << 9, null)]
    public void TheMaskChoosesTheLayersAndByDefaultLeavesOutIgnoreRaycast(int mask, string? expected)
    {
        // The glass stands in front of the wall, so it is the hit whenever the mask lets its layer
        // in.
        _scene.Box("glass", new Vector3(0f, 0f, 5f), layer: PhysicsLayers.IgnoreRaycast);
        _scene.Box("wall", new Vector3(0f, 0f, 8f), layer: 8);

        var hit = Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), float.PositiveInfinity, mask);

        Assert.Equal(expected, hit?.Collider.Object.Name);
    }

    [Fact]
    public void OnlyCollidersInTheWorldAndWithinReachAreHit()
    {
        var disabled = _scene.Box("disabled", new Vector3(0f, 0f, 2f));
        disabled.Enabled = false;
        var hidden = _scene.Box("hidden", new Vector3(0f, 0f, 3f));
        hidden.Object.SetActive(false);
        _scene.Box("target", new Vector3(0f, 0f, 10f));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.Null(Physics.Raycast(ray, maxDistance: 9f));
        // The target's near face is at 10 - 0.5 = 9.5, and a reach of exactly that still hits.
        Assert.Equal("target", Physics.Raycast(ray, maxDistance: 9.5f)?.Collider.Object.Name);
        Assert.Null(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ)));
        // A ray 0.51 up passes just over boxes that end at 0.5.
        Assert.Null(Physics.Raycast(new Ray(new Vector3(0f, 0.51f, 0f), Vector3.UnitZ)));
    }

    [Fact]
    public void ARayFromInsideABoxHitsItAtOnceAndBoxesAreTakenWhereTheyAreNow()
    {
        var box = _scene.Box("box", new Vector3(0f, 0f, 100f));
        box.Transform.Position = Vector3.Zero; // moved, with no physics step since

        var hit = Physics.Raycast(new Ray(new Vector3(0.2f, 0f, 0f), Vector3.UnitX));

        Assert.Same(box, hit?.Collider);
        // The ray starts inside the box, so the hit is at its origin and not at the face where it
        // leaves.
        Assert.Equal(0f, hit!.Value.Distance);
    }

    [Fact]
    public void ATapOnABoxSeenByTheMainCameraHitsItAndATapBesideItMisses()
    {
        var camera = _scene.World.CreateObject("camera");
        camera.Transform.Position = new Vector3(0f, 40f, -60f);
        camera.Transform.EulerAnglesDegrees = new Vector3(30f, 10f, 0f);
        camera.AddComponent<Camera>();
        var bridge = _scene.Box("bridge", new Vector3(-6f, 2f, 8f), trigger: false, size: new Vector3(4f, 1f, 2f));
        _scene.Box("behind", new Vector3(-6f, 2f, 14f), size: new Vector3(4f, 1f, 2f));
        var main = _scene.World.Cameras.Main!;

        var tap = main.WorldToScreenPoint(bridge.Bounds.Center);
        // The pixel alone makes the ray; the depth in tap.Z is not needed. The box behind is there
        // to show that the nearer one wins.
        var hit = Physics.Raycast(main.ScreenPointToRay(new Vector2(tap.X, tap.Y)));
        Assert.Same(bridge, hit?.Collider);

        // Three units nearer the camera than the bridge's centre. The ray slopes down through (-6,
        // 2, 5) and is at about y = 0.83 by z = 7, under the bridge's bottom at 1.5, so it misses
        // both boxes.
        var beside = main.WorldToScreenPoint(bridge.Bounds.Center + new Vector3(0f, 0f, -3f));
        Assert.Null(Physics.Raycast(main.ScreenPointToRay(new Vector2(beside.X, beside.Y))));
    }
}
