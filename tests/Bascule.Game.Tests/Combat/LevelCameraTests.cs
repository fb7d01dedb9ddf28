/*
 * Plays tutorial and normal levels in a booted game and checks where the main camera stands and
 * which tutorial step is current. Start builds the world from the Levels scene text, Play triggers
 * the session start, and Run or Step moves game time on in quarter-second frames. Expected
 * positions come from the pose objects in that scene, looked up by path, while the expected times
 * come from the tutorial table. A step's time runs from the moment the step begins, and the camera
 * move towards its pose takes up the first part of that same time.
 */
using System.Numerics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Tweens;
using Game;

namespace Bascule.Game.Tests.Combat;

public sealed class LevelCameraTests : IDisposable
{
    /// <summary>
    /// Run rounds seconds divided by this 0.25 s frame to a whole number of steps, so times in
    /// these tests stay multiples of it; 0.75 s is three frames.
    /// </summary>
    private const float Frame = CombatWorld.Frame;

    /// <summary>
    /// The main camera, a spare one, and two levels with their camera poses: "tutorial" with a normal view and
    /// poses for steps 1 to 3 (none for step 4), "level1" with a normal view and a close-up on the spare camera.
    /// The roots are placed and turned, so a pose's world transform differs from its local one.
    /// </summary>
    private const string Levels = """
        {
          "objects": [
            {
              "name": "camera", "position": [0, 40, -60], "rotation": [30, 0, 0],
              "components": [ { "type": "Bascule.Engine.Rendering.Camera", "fields": { "FieldOfView": 50 } } ]
            },
            {
              "name": "spare",
              "components": [ { "type": "Bascule.Engine.Rendering.Camera", "fields": { "IsMain": false } } ]
            },
            {
              "name": "tutorial", "position": [100, 0, 0], "rotation": [0, 45, 0],
              "components": [
                { "type": "Game.SceneHelper" },
                {
                  "type": "Game.LevelHelper",
                  "fields": {
                    "levelCamera": { "object": "tutorial/view" },
                    "tutorialCameras": [ { "object": "tutorial/step1" }, { "object": "tutorial/step2" }, { "object": "tutorial/step3" } ]
                  }
                }
              ],
              "children": [
                { "name": "view", "position": [0, 30, -40], "rotation": [35, 0, 0], "components": [ { "type": "Game.LevelCameraHelper" } ] },
                {
                  "name": "step1", "position": [10, 5, -10], "rotation": [20, 10, 0],
                  "components": [ { "type": "Game.TutorialLevelCameraHelper", "fields": { "Step": 1, "fieldOfView": 40 } } ]
                },
                {
                  "name": "step2", "position": [-20, 15, 5], "rotation": [60, 120, 0],
                  "components": [ { "type": "Game.TutorialLevelCameraHelper", "fields": { "Step": 2, "fieldOfView": 80 } } ]
                },
                {
                  "name": "step3", "position": [5, 25, -30], "rotation": [45, -30, 0],
                  "components": [ { "type": "Game.TutorialLevelCameraHelper", "fields": { "Step": 3, "fieldOfView": 45 } } ]
                }
              ]
            },
            {
              "name": "level1", "position": [300, 0, 0],
              "components": [ { "type": "Game.SceneHelper" }, { "type": "Game.LevelHelper", "fields": { "levelCamera": { "object": "level1/view" } } } ],
              "children": [
                { "name": "view", "position": [0, 50, -50], "rotation": [40, 0, 0], "components": [ { "type": "Game.LevelCameraHelper", "fields": { "fieldOfView": 55 } } ] },
                {
                  "name": "closeup", "position": [3, 4, 5], "rotation": [10, 20, 30],
                  "components": [ { "type": "Game.LevelCameraHelper", "fields": { "cam": { "object": "spare" }, "fieldOfView": 30 } } ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Set by Start. Dispose dereferences it, so a test has to call Start before it can end
    /// cleanly.
    /// </summary>
    private CombatWorld _w = null!;

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Passing Levels as the scene gives the tutorial level a LevelHelper with camera poses. A bare
    /// root has none, and then nothing here would move the camera or advance the step.
    /// </summary>
    private CombatWorld Start(Dictionary<string, string>? tables = null)
    {
        _w = new CombatWorld(tables, Levels);
        return _w;
    }

    /// <summary>
    /// Looked up afresh on each use. The spare camera is loaded with IsMain false, so it does not
    /// compete for this role.
    /// </summary>
    private Camera Main => Camera.FindMain(_w.World)!;

    /// <summary>
    /// The path names a child under its root, as in "tutorial/step1". A wrong path or an object
    /// without the helper fails on the null.
    /// </summary>
    private LevelCameraHelper Pose(string path) => _w.World.Find(path)!.GetComponent<LevelCameraHelper>()!;

    private static void AssertAt(Camera camera, Vector3 position, Quaternion rotation, float fieldOfView)
    {
        Assert.True(Vector3.Distance(position, camera.Transform.Position) < 1e-3f, $"camera at {camera.Transform.Position}, expected {position}");
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared with 1 instead of comparing components.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, camera.Transform.Rotation)) > 1f - 1e-6f, $"camera turned {camera.Transform.Rotation}, expected {rotation}");
        Assert.Equal(fieldOfView, camera.FieldOfView, 3);
    }

    private void AssertAt(string pose)
    {
        // Reads the pose's world transform, which includes the root's placement and turn. A camera
        // given the local values would fail here.
        var expected = Pose(pose);
        AssertAt(Main, expected.Transform.Position, expected.Transform.Rotation, expected.fieldOfView);
    }

    /// <summary>The camera eased <paramref name="progress"/> of the way from one pose to the other.</summary>
    private void AssertBetween(string from, string to, float progress)
    {
        var (a, b) = (Pose(from), Pose(to));
        // Progress is the share of the move time that has passed, and the world's default ease
        // turns it into the share of the way. 0.5 s into a 1.5 s move is progress 1/3, which need
        // not be a third of the distance.
        var t = Easing.Evaluate(_w.World.Tweens.DefaultEase, progress);
        AssertAt(Main,
            Vector3.Lerp(a.Transform.Position, b.Transform.Position, t),
            Quaternion.Slerp(a.Transform.Rotation, b.Transform.Rotation, t),
            a.fieldOfView + (b.fieldOfView - a.fieldOfView) * t);
    }

    [Theory]
    [InlineData(1, "tutorial/step1", 6f)]
    [InlineData(2, "tutorial/step2", 12f)] // a jump, although the step's row gives the camera a move time
    [InlineData(4, "tutorial/view", 10f)] // no pose for the step: the level's view, and the step still advances
    [InlineData(5, "level1/view", null)] // past the tutorial: the level's view and nothing scheduled
    public void A_level_start_puts_the_camera_on_the_pose_of_the_step_and_the_step_advances_after_its_time(int step, string pose, float? time)
    {
        var w = Start();
        // Set before Play, because the start of the level reads the step to choose both the level
        // and the pose.
        w.Combat.TutorialStep = step;

        w.Play();

        AssertAt(pose);
        w.World.Step(Frame);
        AssertAt(pose);
        if (time is { } seconds)
        {
            // One frame has already been stepped above. For 6 s this runs 5.5 s, reaching 5.75 s
            // with the step unchanged, and the single frame after it lands on 6 s exactly.
            w.Run(seconds - 2 * Frame);
            Assert.Equal(step, w.Combat.TutorialStep);
            w.Run(Frame);
            Assert.Equal(step + 1, w.Combat.TutorialStep);
        }
        else
        {
            // Long enough to outlast the tutorial times in the rows above, so an advance scheduled
            // by mistake would show up.
            w.Run(100f);
            Assert.Equal(step, w.Combat.TutorialStep);
            AssertAt(pose);
        }
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Each_step_change_moves_the_camera_to_the_next_pose_over_the_move_time_and_past_the_last_pose_cuts_to_the_view()
    {
        var w = Start();
        w.Play();

        // The step changes on the frame that reaches 6 s, and the move starts there, so the camera
        // is still on the first pose.
        w.Run(6f);
        Assert.Equal(2, w.Combat.TutorialStep);
        AssertAt("tutorial/step1");
        // Half of the 1.5 s move, then the other half.
        w.Run(0.75f);
        AssertBetween("tutorial/step1", "tutorial/step2", 0.5f);
        w.Run(0.75f);
        AssertAt("tutorial/step2");

        // The 1.5 s spent moving counts towards step 2's 12 s, so step 3 begins 18 s after the
        // start, not 19.5 s.
        w.Run(12f - 1.5f);
        Assert.Equal(3, w.Combat.TutorialStep);
        w.Run(0.5f);
        AssertBetween("tutorial/step2", "tutorial/step3", 0.5f / 1.5f);
        w.Run(1f);
        AssertAt("tutorial/step3");

        // Step 4 has no pose; step 5 has no row, so the tutorial stops there.
        w.Run(12f - 1.5f);
        // Reached at 30 s. With no pose to ease towards, the camera is on the level's view in the
        // same frame as the step change.
        Assert.Equal(4, w.Combat.TutorialStep);
        AssertAt("tutorial/view");
        w.Run(10f);
        Assert.Equal(5, w.Combat.TutorialStep);
        // This ends 55 s after the start, before the 60 s level is over, so it is the missing row
        // for step 5 that stops the advance and not the level's end.
        w.Run(15f);
        Assert.Equal(5, w.Combat.TutorialStep);
        AssertAt("tutorial/view");
    }

    [Fact]
    public void While_time_stands_still_neither_the_move_nor_the_advance_goes_on()
    {
        var w = Start();
        w.Play();
        // Stops halfway through the 1.5 s move, so both the tween and the pending advance are
        // under way when time is frozen.
        w.Run(6f + 0.75f);

        w.World.Clock.TimeScale = 0f;
        w.Run(30f);

        AssertBetween("tutorial/step1", "tutorial/step2", 0.5f);
        Assert.Equal(2, w.Combat.TutorialStep);
        w.World.Clock.TimeScale = 1f;
        w.Run(0.75f);
        AssertAt("tutorial/step2");
        // Step 2 has used 0.75 s before the freeze and 0.75 s after it. Running 10.25 s more
        // brings it to 11.75 s, one frame short of its 12 s, so the 30 frozen seconds have not
        // counted.
        w.Run(12f - 0.75f - 0.75f - Frame);
        Assert.Equal(2, w.Combat.TutorialStep);
        w.Run(Frame);
        Assert.Equal(3, w.Combat.TutorialStep);
    }

    [Theory]
    [InlineData(false, 20f)] // the 10 s level ends 12 s after its start, before the step's time
    [InlineData(true, 8f)] // the helper is disabled during the delay, before the step's time and the level's end
    public void A_pending_advance_is_dropped_when_the_level_ends_or_its_helper_is_disabled(bool disable, float time)
    {
        // The tutorial table holds a single row whose time the case supplies. Invariant formatting
        // keeps a fractional time from being written with a comma, which would split the column.
        var w = Start(Tables.Of(
            levels: "tutorial,10,1,1,1,1,4,true\nlevel1,60,1,1,1,1,30,false\n",
            tutorial: FormattableString.Invariant($"1,tutorial,{time},0\n")));
        w.Play();
        // Still inside the 2 s delay before play, so the disable case acts on an advance that is
        // pending while the level has not begun.
        w.Run(1f);

        if (disable)
            w.World.Find("tutorial")!.GetComponent<LevelHelper>()!.Enabled = false;
        // Reaches 31 s, past both step times and the level's end at 12 s, so an advance that had
        // survived would have raised the step to 2.
        w.Run(30f);

        Assert.Equal(1, w.Combat.TutorialStep);
    }

    [Fact]
    public void Content_wires_the_level_to_its_poses_and_a_pose_moves_its_own_camera_or_else_the_main_one()
    {
        var w = Start();
        var level = w.World.Find("tutorial")!.GetComponent<LevelHelper>()!;
        Assert.Same(Pose("tutorial/view"), level.levelCamera);
        Assert.Equal([1, 2, 3], level.tutorialCameras.Select(pose => pose.Step));
        Assert.Equal([40f, 80f, 45f], level.tutorialCameras.Select(pose => pose.fieldOfView));
        // The scene text sets no field of view for this pose, so 60 is the helper's own default.
        Assert.Equal(60f, level.levelCamera!.fieldOfView);

        var spare = w.World.Find("spare")!.GetComponent<Camera>()!;
        // Captured before the close-up is applied, to show afterwards that a pose with its own
        // camera leaves the main one alone.
        var (position, rotation, fieldOfView) = (Main.Transform.Position, Main.Transform.Rotation, Main.FieldOfView);
        var closeup = Pose("level1/closeup");
        closeup.ApplyToCamera();
        AssertAt(spare, closeup.Transform.Position, closeup.Transform.Rotation, 30f);
        AssertAt(Main, position, rotation, fieldOfView);

        // The view names no camera in the scene text. The field stays null until the pose is first
        // applied, which looks up the main camera and keeps it, so this check must come before the
        // call below.
        Assert.Null(level.levelCamera.cam);
        level.levelCamera.ApplyToCamera();
        Assert.Same(Main, level.levelCamera.cam);
        AssertAt("tutorial/view");
    }
}
