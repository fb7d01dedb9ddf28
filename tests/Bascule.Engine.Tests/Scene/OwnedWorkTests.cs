/*
 * Checks that tweens, routines and delays end with the component or object that owns them. Each
 * test starts work through the shared _world, removes or deactivates the owner, then steps further
 * to prove that the work has really stopped. Deactivation takes effect at once, but a destroy
 * waits for the end of the frame, so tests that destroy an owner step once before they look.
 */
using System.Collections;
using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.Tweens;

namespace Bascule.Engine.Tests.Scene;

public class OwnedWorkTests
{
    private sealed class Owner : Component;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no work carries over from
    /// one test to another.
    /// </summary>
    private readonly World _world = new();

    /// <summary>
    /// Has no end of its own, so it can only stop by being stopped from outside. The growing list
    /// shows whether it still runs.
    /// </summary>
    private static IEnumerator Forever(List<int> ticks)
    {
        for (var i = 0; ; i++)
        {
            ticks.Add(i);
            yield return null;
        }
    }

    [Fact]
    public void A_tween_is_killed_with_its_owner()
    {
        var owner = _world.CreateObject("owner").AddComponent<Owner>();
        var value = 0f;
        var tween = _world.Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(Ease.Linear).SetOwner(owner);
        _world.Step(0.5f);
        _world.Destroy(owner.Object);
        _world.Step(0.1f);
        // Read after the frame that carries out the destroy, since the tween may still advance
        // during that frame.
        var atDestroy = value;

        _world.Step(0.1f);

        Assert.False(tween.IsActive);
        // Killed is not the same as finished: the tween is inactive but does not count as
        // complete.
        Assert.False(tween.IsComplete);
        Assert.Equal(atDestroy, value);
        Assert.Equal(0, _world.Tweens.ActiveCount);
    }

    /// <summary>
    /// No SetOwner call is made here: a Move tween is tied to the object of the transform it moves.
    /// </summary>
    [Fact]
    public void A_tween_of_a_transform_stops_when_its_object_is_destroyed()
    {
        var mover = _world.CreateObject("mover");
        var tween = _world.Tweens.Move(mover.Transform, new Vector3(10, 0, 0), 1f);
        _world.Step(0.25f);
        _world.Destroy(mover);
        _world.Step(0.25f);
        var x = mover.Transform.Position.X;

        _world.Step(0.25f);

        Assert.False(tween.IsActive);
        Assert.Equal(x, mover.Transform.Position.X);
    }

    [Theory]
    [InlineData("deactivate object")]
    [InlineData("deactivate parent")]
    [InlineData("destroy component")]
    public void A_routine_owned_by_a_component_stops_when_the_owner_leaves_the_scene(string how)
    {
        var parent = _world.CreateObject("parent");
        var owner = _world.CreateObject("owner", parent).AddComponent<Owner>();
        var ticks = new List<int>();
        var handle = _world.Scheduler.Run(Forever(ticks), owner);
        var delay = _world.Scheduler.Delay(1f, () => ticks.Add(-1), owner);
        _world.Step(0.1f);

        switch (how)
        {
            case "deactivate object": owner.Object.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            default: _world.Destroy(owner); break;
        }
        // Lets the destroy case take effect before the ticks are counted; the two deactivations
        // need no such frame.
        _world.Step(0.1f);
        var count = ticks.Count;
        // Twenty frames of 0.1 s pass the delay's 1 s mark, so a surviving delay would have added
        // its -1.
        for (var i = 0; i < 20; i++)
            _world.Step(0.1f);

        Assert.False(_world.Scheduler.IsValid(handle));
        Assert.False(_world.Scheduler.IsValid(delay));
        Assert.Equal(count, ticks.Count);
        Assert.DoesNotContain(-1, ticks);
    }

    /// <summary>
    /// Ownership by the object does not depend on the state of its components. Deactivating the
    /// object ends the routine at once, without a step.
    /// </summary>
    [Fact]
    public void A_routine_owned_by_an_object_survives_a_component_being_disabled_but_not_the_object_deactivating()
    {
        var holder = _world.CreateObject("holder");
        var owner = holder.AddComponent<Owner>();
        var ticks = new List<int>();
        var handle = _world.Scheduler.Run(Forever(ticks), holder);

        owner.Enabled = false;
        _world.Step(0.1f);
        Assert.True(_world.Scheduler.IsValid(handle));

        holder.SetActive(false);
        Assert.False(_world.Scheduler.IsValid(handle));
    }

    /// <summary>
    /// An inactive object and a template are refused as owners with InvalidOperationException, and
    /// something that is no scene owner at all with ArgumentException. The final count shows that
    /// refused work is not left behind in the scheduler.
    /// </summary>
    [Fact]
    public void Work_cannot_be_given_to_an_owner_outside_the_running_scene()
    {
        var hidden = _world.CreateObject("hidden");
        hidden.SetActive(false);
        var template = _world.CreateTemplate("template");

        Assert.Throws<InvalidOperationException>(() => _world.Scheduler.Delay(1f, () => { }, hidden));
        Assert.Throws<InvalidOperationException>(() => _world.Scheduler.Run(Forever(new()), template));
        Assert.Throws<InvalidOperationException>(() => _world.Tweens.To(() => 0f, _ => { }, 1f, 1f).SetOwner(hidden));
        Assert.Throws<ArgumentException>(() => _world.Scheduler.Delay(1f, () => { }, "not an owner"));
        Assert.Equal(0, _world.Scheduler.Count);
    }

    [Fact]
    public void An_owner_that_keeps_starting_short_work_holds_only_what_still_runs()
    {
        var owner = _world.CreateObject("owner").AddComponent<Owner>();
        for (var i = 0; i < 1000; i++)
        {
            _world.Scheduler.Delay(0f, () => { }, owner);
            _world.Tweens.To(() => 0f, _ => { }, 1f, 0f).SetOwner(owner);
            _world.Step(0.02f);
        }
        var later = _world.Scheduler.Delay(5f, () => { }, owner);
        // About 2000 finished items have been attached by now, so a small bound proves that they
        // are let go along the way. The lower bound of 1 is the pending 5 s delay.
        Assert.InRange(owner.Work!.Held, 1, 8);

        _world.Destroy(owner);
        _world.Step(0.02f);

        Assert.False(_world.Scheduler.IsValid(later));
    }
}
