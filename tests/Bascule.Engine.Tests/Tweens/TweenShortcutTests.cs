/*
 * Tests the ready-made tweens for transforms, field of view and alpha, along with the vector
 * overloads of To. Each test stops partway, where linear easing makes the expected value easy to
 * work out, and the two shortcut tests then run on to the end. Parents with an offset or scale
 * reveal whether a shortcut works in world or local space.
 */
using System.Numerics;
using Bascule.Engine.Tweens;
using Xunit;

namespace Bascule.Engine.Tests.Tweens;

public sealed class TweenShortcutTests
{
    private readonly World _world = new();

    public TweenShortcutTests() => _world.Tweens.DefaultEase = Ease.Linear;

    [Fact]
    public void A_camera_move_runs_position_rotation_and_field_of_view_together()
    {
        var pivot = _world.CreateObject("pivot");
        // The offset parent puts the camera at (0, 10, 0) in the world. Halfway to (4, 10, 8) is
        // (2, 10, 4), which holds only if Move works in world space.
        pivot.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        var camera = _world.CreateObject("camera", pivot).Transform;
        var lens = new Lens { FieldOfView = 60f };
        // CreateFromAxisAngle expects an axis of unit length.
        var axis = Vector3.Normalize(new Vector3(1f, 1f, 0f));
        // 120 degrees in all, so halfway through the camera must have turned 60 degrees about the
        // same axis.
        var pose = Quaternion.CreateFromAxisAngle(axis, 2f * MathF.PI / 3f);
        _world.Tweens.CreateSequence()
            .Append(_world.Tweens.Move(camera, new Vector3(4f, 10f, 8f), 1f))
            .Join(_world.Tweens.Rotate(camera, pose, 1f))
            .Join(_world.Tweens.FieldOfView(lens, 40f, 1f));

        _world.Step(0.5f);

        AssertClose(new Vector3(2f, 10f, 4f), camera.Position);
        AssertSameRotation(Quaternion.CreateFromAxisAngle(axis, MathF.PI / 3f), camera.Rotation);
        Assert.Equal(50f, lens.FieldOfView, 1e-4f);
        _world.Step(0.5f);
        AssertClose(new Vector3(4f, 10f, 8f), camera.Position);
        AssertSameRotation(pose, camera.Rotation);
        Assert.Equal(40f, lens.FieldOfView);
    }

    [Fact]
    public void Local_shortcuts_work_in_the_parent_space_and_fades_reach_their_alpha()
    {
        var parent = _world.CreateObject("parent");
        parent.Transform.LocalScale = new Vector3(2f);
        parent.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        var child = _world.CreateObject("child", parent).Transform;
        var label = new Lens { Alpha = 1f };
        // The target is in the parent's space. A quarter of the way gives y = 1, and at the end
        // the parent's scale and offset turn y = 4 into the world position (100, 8, 0).
        _world.Tweens.MoveLocal(child, new Vector3(0f, 4f, 0f), 1f);
        _world.Tweens.Scale(child, 3f, 1f);
        _world.Tweens.Fade(label, 0f, 1f);

        _world.Step(0.25f);

        AssertClose(new Vector3(0f, 1f, 0f), child.LocalPosition);
        AssertClose(new Vector3(1.5f), child.LocalScale);
        Assert.Equal(0.75f, label.Alpha, 1e-5f);
        // Runs past the end at 1 s, so the final values must stop at their targets and not
        // overshoot.
        _world.Step(1f);
        AssertClose(new Vector3(100f, 8f, 0f), child.Position);
        Assert.Equal(new Vector3(3f), child.LocalScale);
        Assert.Equal(0f, label.Alpha);
    }

    [Fact]
    public void Vector_tweens_through_accessors_interpolate_every_component()
    {
        var flat = Vector2.Zero;
        var wide = new Vector4(1f, 2f, 3f, 4f);
        _world.Tweens.To(() => flat, v => flat = v, new Vector2(1f, -1f), 2f);
        _world.Tweens.To(() => wide, v => wide = v, new Vector4(3f, 2f, 1f, 0f), 2f);

        // A quarter of 2 s. The components of wide move by different amounts, one of them not at
        // all, so mixed-up components would show: 4 falls to 3 while 2 stays 2.
        _world.Step(0.5f);

        Assert.Equal(0.25f, flat.X, 1e-5f);
        Assert.Equal(-0.25f, flat.Y, 1e-5f);
        AssertClose(new Vector4(1.5f, 2f, 2.5f, 3f), wide);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static void AssertClose(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. A dot
    /// product of 0.99999 allows a difference of about half a degree.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A plain object is enough for FieldOfView and Fade, since they reach their target through
    /// these interfaces.
    /// </summary>
    private sealed class Lens : IFieldOfViewTarget, IAlphaTarget
    {
        public float FieldOfView { get; set; }

        public float Alpha { get; set; }
    }
}
