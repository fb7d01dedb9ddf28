/*
 * Checks how local and world poses relate through the hierarchy, and the Euler angle conversions
 * beneath them. Most tests set local values on a parent, then compare a child's world position or
 * forward direction with a result worked out by hand. Several read a world value before changing
 * an ancestor, so that a result kept from the earlier read would show up as wrong. Forward is +Z
 * at rest, and a turn of 90 degrees about Y takes it to +X.
 */
using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since rotations by trigonometry rarely give exact floats.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_composes_parent_rotation_scale_and_translation_and_follows_parent_changes()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("c", parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale, then rotation, then translation: (0, 0, 1) doubles to (0, 0, 2), turns to (2, 0,
        // 0) and moves to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);

        parent.Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(2, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void A_world_matrix_read_before_follows_later_changes_of_any_ancestor_and_of_its_parent()
    {
        var world = new World();
        var top = world.CreateObject("top");
        var middle = world.CreateObject("middle", top);
        var leaf = world.CreateObject("leaf", middle);
        leaf.Transform.LocalPosition = new Vector3(0, 0, 1);
        // This read comes before the first change on purpose; without it there would be no earlier
        // result to go out of date.
        Near(new Vector3(0, 0, 1), leaf.Transform.Position);

        top.Transform.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 0, 1), leaf.Transform.Position);

        // The middle is brought up to date by a read of its own before the leaf is read.
        top.Transform.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(5, 0, 0), middle.Transform.Position);
        // The leaf must still notice the new scale although the middle has already been refreshed:
        // 5 + 0 on X and 1 × 2 on Z.
        Near(new Vector3(5, 0, 2), leaf.Transform.Position);

        var other = world.CreateObject("other");
        other.Transform.LocalPosition = new Vector3(0, 3, 0);
        Near(new Vector3(0, 3, 0), other.Transform.Position);
        // Without worldPositionStays the local position (0, 0, 1) is kept, so the leaf jumps to
        // its new parent: (0, 3, 0) + (0, 0, 1).
        leaf.SetParent(other);
        Near(new Vector3(0, 3, 1), leaf.Transform.Position);
        leaf.SetParent(null);
        Near(new Vector3(0, 0, 1), leaf.Transform.Position);
    }

    /// <summary>
    /// World values are set and read back under a moved and turned parent, so both setters must
    /// convert to local space. Setting the rotation afterwards must not disturb the position.
    /// </summary>
    [Fact]
    public void Setting_world_pose_under_a_parent_round_trips()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var child = world.CreateObject("c", parent);

        child.Transform.Position = new Vector3(5, 5, 5);
        child.Transform.Rotation = Quaternion.Identity;

        Near(new Vector3(5, 5, 5), child.Transform.Position);
        Near(Vector3.UnitZ, child.Transform.Forward);
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_under_rotated_parents()
    {
        var world = new World();
        var parent = world.CreateObject("p");
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = world.CreateObject("c", parent);
        child.Transform.LocalEulerAngles = new Vector3(30, 0, 0);

        // TransformNormal ignores the translation, leaving only the direction that the matrix
        // gives to +Z.
        var fromMatrix = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorld));

        Near(fromMatrix, child.Transform.Forward);
        Near(Vector3.UnitX, parent.Transform.Forward);

        child.Transform.Rotation = parent.Transform.Rotation;
        Near(Vector3.UnitX, child.Transform.Forward);
        // With the same world rotation as its parent, the child's local rotation is the identity.
        // The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, child.Transform.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Rotate_turns_about_the_objects_own_axes()
    {
        var world = new World();
        var plane = world.CreateObject("plane");
        plane.Transform.LocalEulerAngles = new Vector3(0, 90, 0);

        // Facing +X, a turn about the world X axis would leave the direction unchanged, so only a
        // turn about its own axis can reach +Y.
        plane.Transform.Rotate(new Vector3(-90, 0, 0));

        // Pitching nose-up about its own right axis points it at the sky, whatever its heading.
        Near(Vector3.UnitY, plane.Transform.Forward);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var world = new World();
        var eye = world.CreateObject("eye");
        eye.Transform.Position = new Vector3(0, 10, -10);

        eye.Transform.LookAt(Vector3.Zero);

        // The expected direction is target minus eye, (0, 0, 0) - (0, 10, -10), at unit length.
        Near(Vector3.Normalize(new Vector3(0, -10, 10)), eye.Transform.Forward);
    }

    /// <summary>
    /// Compares quaternions rather than angles, because different angle triples can describe one
    /// rotation. A dot product above 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 120, 0)]
    [InlineData(10, 200, 35)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vector3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Reparenting_with_world_position_stays_keeps_the_pose()
    {
        var world = new World();
        var a = world.CreateObject("a");
        a.Transform.LocalPosition = new Vector3(3, 0, 0);
        var b = world.CreateObject("b");
        b.Transform.LocalPosition = new Vector3(0, 0, 7);

        // To stay in place under a parent at (3, 0, 0), b needs the local position (-3, 0, 7).
        b.SetParent(a, worldPositionStays: true);

        Near(new Vector3(0, 0, 7), b.Transform.Position);
        Assert.Same(a, b.Parent);
        Assert.DoesNotContain(b, world.Roots);
        // b is now a child of a, so this would close a loop in the hierarchy and is refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }
}
