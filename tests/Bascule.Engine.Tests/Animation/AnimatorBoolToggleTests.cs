/*
 * Checks that a component switches a target object on or off from an animator's bool parameter,
 * without disturbing the animator.
 */
using Bascule.Engine.Animation;

namespace Bascule.Engine.Tests.Animation;

public sealed class AnimatorBoolToggleTests
{
    private readonly BridgeRig _rig = new();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_target_follows_the_parameter_each_frame_and_the_animators_own_state_is_left_alone(bool whenFalse)
    {
        // The target is a child, so switching it off leaves the bridge, with its animator and
        // toggle, running.
        var marker = _rig.World.CreateObject("marker", _rig.Bridge);
        var toggle = _rig.Bridge.AddComponent<AnimatorBoolToggle>();
        toggle.Animator = _rig.Animator;
        toggle.Parameter = "up";
        toggle.Target = marker;
        toggle.WhenFalse = whenFalse;

        _rig.Step(0.1f);
        Assert.Equal(whenFalse, marker.ActiveSelf);

        _rig.Animator.SetBool("up", true);
        _rig.Step(0.1f);
        // The target is active when the parameter differs from WhenFalse: with WhenFalse true,
        // "up" true means inactive.
        Assert.Equal(!whenFalse, marker.ActiveSelf);
        Assert.Equal("up", _rig.Animator.CurrentStateName);

        _rig.Animator.SetBool("up", false);
        _rig.Step(0.1f);
        Assert.Equal(whenFalse, marker.ActiveSelf);
    }
}
