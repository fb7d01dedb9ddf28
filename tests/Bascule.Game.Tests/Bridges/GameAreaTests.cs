/*
 * Drives the whole tap route: a world point is projected to a pixel, Click feeds the pointer into
 * the engine's input, and the GameAreaHelper on a full-screen field has to find the bridge and
 * switch it. The constructor builds the camera, the field and one lowered bridge, and the tests
 * then judge a click by the bridge's IsUp. Screen size, camera pose and bridge position belong
 * together, since the pixel distances in the tests depend on them.
 */
using System.Numerics;
using Bascule.Engine.Animation;
using Bascule.Engine.Physics;
using Bascule.Engine.Rendering;
using Bascule.Engine.UI;
using Game;

namespace Bascule.Game.Tests.Bridges;

/// <summary>Taps through the real path: a pointer click on the field surface, the camera's ray, the physics world.</summary>
public sealed class GameAreaTests : IDisposable
{
    private readonly BridgeWorld _w = new();
    private readonly Camera _camera;
    private readonly BridgeHelper _bridge;

    public GameAreaTests()
    {
        var world = _w.World;
        // The smallest window: a bridge is drawn smallest there.
        world.Application.ScreenWidth = 960;
        world.Application.ScreenHeight = 540;
        var eye = world.CreateObject("eye");
        // The bridge at z 10 lies 40 below and 70 ahead of the eye, about 29.7 degrees down, so
        // the 30 degree pitch puts it near the middle of the screen.
        eye.Transform.Position = new Vector3(0f, 40f, -60f);
        eye.Transform.LocalEulerAngles = new Vector3(30f, 0f, 0f);
        _camera = eye.AddComponent<Camera>();

        var canvas = world.CreateObject("hud");
        // The reference resolution equals the window, so the field's size in canvas units covers
        // the screen pixel for pixel.
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(world.Application.ScreenWidth, world.Application.ScreenHeight);
        var field = world.CreateObject("field", canvas);
        field.AddComponent<UIRect>().Size = new Vector2(world.Application.ScreenWidth, world.Application.ScreenHeight);
        field.AddComponent<GameAreaHelper>();

        _bridge = _w.Bridge(1, new Vector3(0f, 0f, 10f));
        _w.LoadConfigs();
        _w.Game.Events.Trigger<OnLevelStart>();
        _w.Run(2f);
    }

    public void Dispose() => _w.Dispose();

    private void Click(Vector3 worldPoint)
    {
        var screen = _camera.WorldToScreenPoint(worldPoint);
        Click(new Vector2(screen.X, screen.Y));
    }

    /// <summary>
    /// Press and release get a frame each, so that the input sees both edges; setting both before
    /// one step would hide the press.
    /// </summary>
    private void Click(Vector2 screen)
    {
        _w.World.Input.MovePointer(screen);
        _w.World.Input.SetPointer(true);
        _w.World.Step(BridgeWorld.Frame);
        _w.World.Input.SetPointer(false);
        _w.World.Step(BridgeWorld.Frame);
    }

    [Fact]
    public void A_click_on_a_bridge_switches_it_and_the_next_one_switches_it_back()
    {
        Click(_bridge.Transform.Position);
        Assert.True(_bridge.IsUp);

        // Waits out the 4 second raise. During it the second click would only leave a lowering
        // pending, and IsUp would stay true.
        _w.Run(4.1f);
        Click(_bridge.Transform.Position);
        Assert.False(_bridge.IsUp);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("other")]
    [InlineData("locked")]
    public void A_click_that_does_not_meet_the_bridges_own_box_leaves_it_down(string where)
    {
        var point = _bridge.Transform.Position;
        switch (where)
        {
            case "nothing":
                point += new Vector3(30f, 0f, 0f);
                break;
            case "other":
                // Something else's box, well away from the bridge on screen.
                var house = _w.World.CreateObject("house");
                house.Transform.Position = point + new Vector3(-30f, 2f, 0f);
                house.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 3f);
                point = house.Transform.Position;
                break;
            case "locked":
                _bridge.minimumTutorialStep = _w.Game.Combat.TutorialStep + 1;
                // Writing the same step back still announces a change, which makes the bridge
                // apply the minimum set on the line before.
                _w.Game.Combat.TutorialStep = _w.Game.Combat.TutorialStep;
                Assert.True(_w.Game.Combat.IsTutorial);
                break;
        }

        Click(point);

        Assert.False(_bridge.IsUp);
        Assert.Equal("down", _bridge.Object.GetComponent<Animator>()!.CurrentStateName);
    }

    [Theory]
    // pixels left of the bridge on screen, whether the tap reaches it
    [InlineData(20f, true)]
    [InlineData(GameAreaHelper.TapReach - 0.5f, true)]
    [InlineData(30f, false)]
    public void A_tap_beside_the_bridge_on_screen_reaches_it_within_a_fingers_breadth(float beside, bool reaches)
    {
        var extent = _bridge.ScreenExtent(_camera);

        // Position.X is the left edge of the bridge's extent on screen, so the click lands the
        // given number of pixels outside it at half height.
        Click(new Vector2(extent.Position.X - beside, extent.Position.Y + extent.Size.Y / 2));

        Assert.Equal(reaches, _bridge.IsUp);
    }

    [Fact]
    public void A_tap_on_the_raised_leaf_lowers_the_bridge()
    {
        Click(_bridge.Transform.Position);
        _w.Run(4.5f);
        // In leaf units this is the middle of the far top edge. The leaf is 10 long and tilted by
        // 70 degrees, so the point stands about 9.4 high, against 0.15 when flat, and well above
        // the tap target box, which ends at y 1.
        var tip = _bridge.Object.Find("deck/leaf")!.Transform.TransformPoint(new Vector3(0f, 0.5f, 0.5f));
        Assert.True(tip.Y > 8f, "the leaf stands up");

        Click(tip);

        Assert.False(_bridge.IsUp);
    }
}
