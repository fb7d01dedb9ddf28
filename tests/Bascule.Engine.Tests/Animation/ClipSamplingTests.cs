/*
 * Checks the values an animator writes from clip tracks between, before and after their keys. Play
 * builds a walker with a nested "body/head" and a two-second clip that moves, turns and scales the
 * head, with interpolation, rotation notation and looping left to the caller. Tests then step the
 * world and read the head's transform.
 */
using System.Numerics;
using Bascule.Engine.Animation;

namespace Bascule.Engine.Tests.Animation;

public sealed class ClipSamplingTests
{
    private const string EulerQuarterTurn = "[0, 90, 0]";
    /// <summary>
    /// The same 90 degree turn about Y in x, y, z, w order: the sine and cosine of half the angle,
    /// 45 degrees.
    /// </summary>
    private const string QuaternionQuarterTurn = "[0, 0.70710677, 0, 0.70710677]";

    private static Animator Play(World world, string interpolation, string quarterTurn, bool loop = false)
    {
        var clip = AnimationClip.Parse("anim/walk.clip.json", $$"""
            {
              "duration": 2, "loop": {{(loop ? "true" : "false")}},
              "tracks": [
                {
                  "path": "body/head", "interpolation": "{{interpolation}}",
                  "position": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [10, 0, 0] }, { "time": 2, "value": [10, 0, 10] } ],
                  "rotation": [ { "time": 0, "value": [0, 0, 0] }, { "time": 2, "value": {{quarterTurn}} } ],
                  "scale": [ { "time": 1, "value": [1, 1, 1] }, { "time": 2, "value": [3, 3, 3] } ]
                }
              ]
            }
            """);
        // The lookup ignores the path and returns the clip parsed above. With no default state
        // given, the only state plays.
        var controller = AnimatorController.Parse("anim/walker.controller.json", """{ "states": [ { "name": "walk", "clip": "anim/walk" } ] }""", _ => clip);
        var walker = world.CreateObject("walker");
        // The inner call runs first, making "body" under the walker and then "head" under "body".
        // Both must exist before the controller is assigned.
        world.CreateObject("head", world.CreateObject("body", walker));
        var animator = walker.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    /// <summary>
    /// Smooth rows follow t*t*(3 - 2t) within a segment: t = 0.25 gives 0.15625, so x is 1.5625; at
    /// 1.75 s t is 0.75, giving 0.84375, z 8.4375 and scale 1 + 2 * 0.84375 = 2.6875. The scale
    /// track starts at 1 s, so earlier times hold its first value, and 5 s holds the last keys of
    /// the two-second clip.
    /// </summary>
    [Theory]
    [InlineData("linear", 0.5f, 5f, 0f, 1f)]
    [InlineData("linear", 1.5f, 10f, 5f, 2f)]
    [InlineData("smooth", 0.25f, 1.5625f, 0f, 1f)]
    [InlineData("smooth", 1.75f, 10f, 8.4375f, 2.6875f)]
    [InlineData("linear", 1f, 10f, 0f, 1f)]
    [InlineData("linear", 5f, 10f, 10f, 3f)]
    public void Tracks_interpolate_between_keys_and_hold_the_ends(string interpolation, float time, float x, float z, float scale)
    {
        var world = new World();
        var head = Play(world, interpolation, EulerQuarterTurn).Object.Find("body/head")!.Transform;

        // A single step covers the whole time, so playback begins at zero and the first frame
        // already samples at the given time.
        world.Step(time);

        Assert.Equal(x, head.LocalPosition.X, 1e-3f);
        Assert.Equal(z, head.LocalPosition.Z, 1e-3f);
        Assert.Equal(scale, head.LocalScale.Y, 1e-3f);
    }

    [Theory]
    [InlineData(EulerQuarterTurn)]
    [InlineData(QuaternionQuarterTurn)]
    public void Rotation_keys_given_as_angles_or_quaternions_turn_alike(string quarterTurn)
    {
        var world = new World();
        var head = Play(world, "linear", quarterTurn).Object.Find("body/head")!.Transform;

        world.Step(1f);
        // Halfway between the keys both notations must give half the turn, not just agree at the
        // ends.
        Assert.Equal(45f, head.LocalEulerAngles.Y, 1e-2f);
        world.Step(1f);
        Assert.Equal(90f, head.LocalEulerAngles.Y, 1e-2f);
    }

    [Fact]
    public void A_looping_clip_starts_over_carrying_the_time_past_its_end()
    {
        var world = new World();
        var animator = Play(world, "linear", EulerQuarterTurn, loop: true);

        world.Step(1.5f);
        // Crosses the end at 2 s: 1.5 + 1 leaves 0.5 s of the next cycle, where x is halfway to
        // 10. Restarting at zero would lose that rest.
        world.Step(1f);

        Assert.Equal(0.5f, animator.StateTime, 1e-4f);
        Assert.Equal(5f, animator.Object.Find("body/head")!.Transform.LocalPosition.X, 1e-3f);
    }
}
