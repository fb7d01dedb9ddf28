/*
 * Measures that 200 animators sharing one controller allocate nothing per frame once they have run
 * for a while.
 */
using Bascule.Engine.Animation;
using Bascule.TestSupport;

namespace Bascule.Engine.Tests.Animation;

public sealed class AnimatorAllocationTests
{
    [Fact]
    public void Frames_of_playing_animators_with_transitions_and_events_allocate_nothing()
    {
        var world = new World();
        var controller = BridgeRig.Controller();
        var animators = new List<Animator>();
        var probes = new List<EventProbe>();
        for (var i = 0; i < 200; i++)
        {
            var bridge = world.CreateObject("bridge" + i);
            world.CreateObject("deck", bridge);
            probes.Add(bridge.AddComponent<EventProbe>());
            var animator = bridge.AddComponent<Animator>();
            animator.Controller = controller;
            animators.Add(animator);
        }
        void Frame(int frame)
        {
            // Half the bridges go up and down every second; the other half spin.
            for (var i = 0; i < animators.Count; i++)
            {
                // Integer division makes this flip every 60 frames: true for 0 to 59, false for 60
                // to 119, true again from 120.
                if (i % 2 == 0)
                    animators[i].SetBool("up", frame / 60 % 2 == 0);
                else
                    animators[i].SetBool("spinning", true);
            }
            world.Step(1f / 60f);
        }
        // Two seconds of warm-up take each bridge through its transitions and events, so first-use
        // allocations fall outside the measurement.
        for (var frame = 0; frame < 120; frame++)
            Frame(frame);
        var endsBefore = probes.Sum(p => p.StateEnds);

        // Numbering goes on from 120, which keeps the up and down rhythm unbroken.
        var allocated = SteadyAllocation.Least(120, frame => Frame(120 + frame));

        Assert.Equal(0, allocated);
        // Guards against a hollow pass, since idle animators would allocate nothing either. The
        // 600 is a total over all probes, not three for each.
        Assert.True(probes.Sum(p => p.StateEnds) - endsBefore >= 200 * 3, "the measured frames played clips to their ends");
    }
}
