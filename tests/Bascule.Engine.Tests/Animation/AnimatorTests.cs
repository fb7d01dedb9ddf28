/*
 * Steps a BridgeRig through its states and checks what the animator does in each frame:
 * transitions, poses, events, speed, warnings and re-enabling. Tests set parameters or call Play,
 * advance the world by chosen frame lengths, then read the state name, the transforms and the
 * probe's event counts. Expected numbers come from the rig's clips, such as a raise clip that
 * turns the deck by -60 degrees in one second. Each test gets a rig of its own, because xUnit
 * creates the class anew.
 */
using System.Numerics;
using Bascule.Engine.Animation;
using Bascule.Engine.Logging;

namespace Bascule.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private readonly BridgeRig _rig = new();

    [Fact]
    public void A_bool_takes_its_transition_in_the_same_frame_and_the_clip_plays_from_its_start_then_holds()
    {
        _rig.Step(0.25f, frames: 2);
        Assert.Equal("down", _rig.Animator.CurrentStateName);

        _rig.Animator.SetBool("up", true);
        _rig.Step(0.25f);

        Assert.Equal("up", _rig.Animator.CurrentStateName);
        // The frame that takes the transition also advances the new clip by its full 0.25 s,
        // giving a quarter of -60. The half second spent in "down" does not count.
        Assert.Equal(-15f, _rig.DeckPitch, 1e-3f);
        _rig.Step(0.5f);
        Assert.Equal(-45f, _rig.DeckPitch, 1e-3f);
        Assert.Equal(0, _rig.Probe.StateEnds);

        // Clip time would reach 1.25 s here, past the end at 1 s, so the pose stops at the last
        // key and the end event fires.
        _rig.Step(0.5f);
        Assert.Equal(-60f, _rig.DeckPitch, 1e-3f);
        Assert.Equal(1, _rig.Probe.StateEnds);
        // Two more seconds on the finished clip must neither move the deck nor fire the event
        // again.
        _rig.Step(0.5f, frames: 4);
        Assert.Equal(-60f, _rig.DeckPitch, 1e-3f);
        Assert.Equal(1, _rig.Probe.StateEnds);
        Assert.True(_rig.Animator.GetBool("up"));
    }

    [Fact]
    public void An_end_event_fires_again_for_each_new_play_through()
    {
        _rig.Animator.SetBool("up", true);
        // 1.5 s, enough to finish the one-second clip and fire its event once.
        _rig.Step(0.5f, frames: 3);
        _rig.Animator.SetBool("up", false);
        _rig.Step(0.5f);
        Assert.Equal("down", _rig.Animator.CurrentStateName);
        // The lowered clip has a single key at zero, so entering "down" puts the deck level at
        // once instead of blending back.
        Assert.Equal(0f, _rig.DeckPitch, 1e-3f);

        _rig.Animator.SetBool("up", true);
        _rig.Step(0.5f, frames: 3);

        Assert.Equal(2, _rig.Probe.StateEnds);
    }

    [Fact]
    public void Play_enters_a_state_by_name_at_once_and_an_end_transition_follows_the_clip()
    {
        _rig.Step(0.1f);
        _rig.Animator.Play("spawn");
        // Read before any step, which shows that Play changes the state immediately and not in the
        // next frame.
        Assert.Equal("spawn", _rig.Animator.CurrentStateName);

        _rig.Step(0.25f);
        Assert.Equal(new Vector3(0.5f), _rig.Bridge.Transform.LocalScale);
        // This step lands exactly on the clip's 0.5 s end and shows the last key; the end
        // transition is checked one frame later.
        _rig.Step(0.25f);
        Assert.Equal(Vector3.One, _rig.Bridge.Transform.LocalScale);
        _rig.Step(0.1f);
        Assert.Equal("down", _rig.Animator.CurrentStateName);

        _rig.Animator.Play("spawn");
        _rig.Step(0.1f);
        // 0.1 s of a 0.5 s clip gives scale 0.2, so a second Play starts from the beginning.
        Assert.Equal(new Vector3(0.2f), _rig.Bridge.Transform.LocalScale);
    }

    /// <summary>
    /// The raise clip lasts 1 s, or 8 frames of 0.125 s, divided by speed times time scale: speed 2
    /// gives 4 frames, scale 0.5 gives 16. If either is 0 the clip stands still and -1 is expected.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 8)]
    [InlineData(2f, 1f, 4)]
    [InlineData(0.5f, 1f, 16)]
    [InlineData(1f, 0.5f, 16)]
    [InlineData(0f, 1f, -1)]
    [InlineData(1f, 0f, -1)]
    public void Speed_and_time_scale_set_how_long_a_clip_takes(float speed, float timeScale, int endFrame)
    {
        _rig.Animator.Speed = speed;
        _rig.World.Clock.TimeScale = timeScale;
        _rig.Animator.SetBool("up", true);

        var firedAt = -1;
        // The cap of 40 frames ends the loop for the rows that never fire and lies well above the
        // slowest one, 16.
        for (var frame = 1; frame <= 40 && firedAt < 0; frame++)
        {
            _rig.Step(0.125f);
            if (_rig.Probe.StateEnds > 0)
                firedAt = frame;
        }

        Assert.Equal(endFrame, firedAt);
    }

    [Theory]
    [InlineData(0.0625f, 20)]
    [InlineData(1.25f, 1)]
    public void A_looping_clip_fires_its_events_once_per_cycle_however_the_frames_fall(float frame, int frames)
    {
        // The spin state plays at twice the speed: 1.25 s of game time is 2.5 cycles.
        _rig.Animator.SetBool("spinning", true);
        _rig.Step(frame, frames);

        Assert.Equal("spin", _rig.Animator.CurrentStateName);
        // Over 2.5 cycles the start event falls at clip times 0, 1 and 2 and the end event at 1
        // and 2. The single 1.25 s frame must deliver all five, not just the last cycle's.
        Assert.Equal((3, 2), (_rig.Probe.CycleStarts, _rig.Probe.StateEnds));
        // StateTime is the position inside the current cycle, in clip seconds: 2.5 wraps to 0.5,
        // where the spin track has its 90 degree key.
        Assert.Equal(0.5f, _rig.Animator.StateTime, 1e-4f);
        Assert.Equal(90f, _rig.Bridge.Transform.LocalEulerAngles.Y, 1e-2f);
    }

    [Fact]
    public void An_event_that_changes_the_state_stops_the_rest_of_that_clips_events()
    {
        // Runs in the middle of event delivery, at the end of the first of 2.5 cycles, so the two
        // later starts and the second end must be dropped.
        _rig.Probe.OnEnd = () => _rig.Animator.Play("down");
        _rig.Animator.SetBool("spinning", true);

        // Just one step, because "spinning" stays true and the transition from any state to "spin"
        // still has its condition met.
        _rig.Step(1.25f);

        Assert.Equal("down", _rig.Animator.CurrentStateName);
        Assert.Equal((1, 1), (_rig.Probe.CycleStarts, _rig.Probe.StateEnds));
    }

    [Fact]
    public void A_parameter_or_state_the_controller_lacks_is_warned_about_once_and_changes_nothing()
    {
        _rig.Step(0.1f);
        // Repeated so that a warning on each call would show up; SetBool and GetBool also share a
        // single warning for the same name.
        for (var i = 0; i < 3; i++)
        {
            _rig.Animator.SetBool("Up", true);
            Assert.False(_rig.Animator.GetBool("Up"));
            _rig.Animator.Play("raised");
        }
        _rig.Step(0.1f);

        Assert.Equal(1, _rig.Log.Count(LogLevel.Warning, "Animator on '/bridge' has no parameter 'Up'"));
        Assert.Equal(1, _rig.Log.Count(LogLevel.Warning, "Animator on '/bridge' has no state 'raised'"));
        // The total rules out log entries of other kinds. The real parameter "up" stays false
        // below, as names are matched by case.
        Assert.Equal(2, _rig.Log.Entries.Count);
        Assert.Equal("down", _rig.Animator.CurrentStateName);
        Assert.False(_rig.Animator.GetBool("up"));
    }

    [Fact]
    public void A_disabled_animator_stands_still_and_goes_on_where_it_was()
    {
        _rig.Animator.SetBool("up", true);
        _rig.Step(0.25f);
        _rig.Animator.Enabled = false;
        // A full second passes while disabled. Had it counted, the deck would reach -60 afterwards
        // instead of -30.
        _rig.Step(0.25f, frames: 4);
        Assert.Equal(-15f, _rig.DeckPitch, 1e-3f);

        _rig.Animator.Enabled = true;
        _rig.Step(0.25f);

        Assert.Equal(-30f, _rig.DeckPitch, 1e-3f);
        // Enabling again must not enter the animator into the world's list a second time.
        Assert.Equal(1, _rig.World.Animators.Count);
    }

    [Fact]
    public void Copies_of_a_template_each_bind_and_animate_their_own_children()
    {
        var template = _rig.World.CreateTemplate("bridge");
        _rig.World.CreateObject("deck", template);
        template.AddComponent<EventProbe>();
        template.AddComponent<Animator>().Controller = BridgeRig.Controller();
        var first = _rig.World.Instantiate(template, null);
        var second = _rig.World.Instantiate(template, null);

        first.GetComponent<Animator>()!.SetBool("up", true);
        _rig.Step(0.5f);

        Assert.Equal("up", first.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("down", second.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(330f, first.Find("deck")!.Transform.LocalEulerAngles.X, 1e-2f);
        // The second copy and the template have decks of their own, so a binding that still
        // pointed at the template's child would show up in these checks.
        Assert.Equal(Quaternion.Identity, second.Find("deck")!.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, template.Find("deck")!.Transform.LocalRotation);
    }
}
