/*
 * Steps a World by fixed frame times and compares the rotations that LookAtCameraHelper and
 * SpinnerHelper give their objects with ones worked out by hand.
 */
using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Rendering;
using Game;

namespace Bascule.Game.Tests.Presentation;

public sealed class SceneHelpersTests
{
    private readonly World _world = new();

    private void Steps(int frames, float seconds = 0.05f)
    {
        for (var i = 0; i < frames; i++)
            _world.Step(seconds);
    }

    [Fact]
    public void The_sign_waits_for_a_main_camera_then_faces_it_every_frame_with_world_up()
    {
        var sign = _world.CreateObject("sign");
        sign.Transform.Position = new Vector3(2f, 1f, 0f);
        var helper = sign.AddComponent<LookAtCameraHelper>();

        Steps(3);
        Assert.Null(helper.cam);
        Assert.Equal(Quaternion.Identity, sign.Transform.Rotation);

        var camera = _world.CreateObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(2f, 1f, -10f);
        Steps(1);
        Assert.Same(camera, helper.cam);
        // The camera is 10 units from the sign along negative Z at the same height, so facing it
        // means a forward of exactly -Z; the later move puts it 10 units along +X.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, sign.Transform.Forward) < 1e-5f, $"faces {sign.Transform.Forward}");

        camera.Transform.Position = new Vector3(12f, 1f, 0f);
        Steps(1);
        Assert.True(Vector3.Distance(Vector3.UnitX, sign.Transform.Forward) < 1e-5f, $"faces {sign.Transform.Forward}");
        Assert.True(sign.Transform.Up.Y > 0.999f);
    }

    [Fact]
    public void The_spinner_turns_minus_rotate_speed_degrees_a_second_about_its_own_z_axis()
    {
        var wheel = _world.CreateObject("wheel");
        var start = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        wheel.Transform.LocalRotation = start;
        wheel.AddComponent<SpinnerHelper>();

        // 20 frames of 0.05 s make one second, so the wheel turns the full -100 degrees.
        Steps(20);

        // Multiplying on the right applies the spin in the wheel's own frame. The quarter turn
        // about Y keeps its Z axis apart from the world's, so a spin about the wrong axis would
        // show.
        var expected = start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -100f * MathF.PI / 180f);
        // q and -q are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.Transform.LocalRotation)) > 0.99999f, $"{wheel.Transform.LocalRotation} vs {expected}");
    }
}
