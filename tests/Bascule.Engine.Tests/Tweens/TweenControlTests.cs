/*
 * Covers what can be done to tweens from outside while they run: killing by handle or id, pausing
 * through the time scale, and starting or killing from callbacks. It also pins where tweens run
 * within a world step. Each test steps the World by fixed amounts under linear easing, so a tween
 * from 0 to 10 over 1 s reads 5 after half a second.
 */
using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.Tweens;
using Xunit;

namespace Bascule.Engine.Tests.Tweens;

public sealed class TweenControlTests
{
    private readonly World _world = new();
    private float _value;

    public TweenControlTests() => _world.Tweens.DefaultEase = Ease.Linear;

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 10f)]
    public void Kill_leaves_the_value_where_it_stands_or_jumps_to_the_end_and_completes(bool complete, float expected)
    {
        var completions = 0;
        var tween = _world.Tweens.To(() => _value, v => _value = v, 10f, 1f).OnComplete(() => completions++);
        _world.Step(0.5f);

        Assert.True(tween.Kill(complete));
        _world.Step(1f);

        Assert.Equal(expected, _value);
        Assert.Equal(complete ? 1 : 0, completions);
        Assert.Equal(complete, tween.IsComplete);
        Assert.False(tween.IsActive);
        // A kill on an ended tween returns false and, even when asked to complete, must not fire
        // the completion callback again.
        Assert.False(tween.Kill(complete: true));
        Assert.Equal(complete ? 1 : 0, completions);
    }

    [Fact]
    public void A_finished_handle_stays_finished_when_its_state_serves_a_new_tween()
    {
        var old = _world.Tweens.To(() => _value, v => _value = v, 1f, 0.5f);
        var state = old.Node;
        _world.Step(1f);
        var other = 0f;
        var fresh = _world.Tweens.To(() => other, v => other = v, 10f, 1f);
        // Makes sure the state object really was reused; without that, the checks below would
        // prove nothing about stale handles.
        Assert.Same(state, fresh.Node);

        // The old handle shares its node with the new tween, so it has to notice that the node has
        // moved on. Otherwise this call would stop fresh.
        Assert.False(old.Kill());
        Assert.True(old.IsComplete);
        Assert.False(old.IsActive);
        Assert.Throws<InvalidOperationException>(() => old.OnComplete(() => { }));
        _world.Step(0.5f);

        Assert.True(fresh.IsActive);
        Assert.Equal(5f, other, 1e-4f);
    }

    [Fact]
    public void Kill_by_id_reaches_the_tweens_of_that_target_only()
    {
        var left = _world.CreateObject("left").Transform;
        var right = _world.CreateObject("right").Transform;
        var move = _world.Tweens.Move(left, Vector3.One, 1f);
        var scale = _world.Tweens.Scale(left, 2f, 1f);
        // The sequence animates right but carries left as its id, so it must fall with left: the
        // id decides, not the object moved.
        var sequence = _world.Tweens.CreateSequence().Append(_world.Tweens.Move(right, Vector3.One, 1f)).SetId(left);
        var other = _world.Tweens.Move(right, Vector3.UnitX, 1f);
        var hud = _world.Tweens.To(() => _value, v => _value = v, 3f, 1f).SetId("hud");
        _world.Step(0.5f);

        // The three are move, scale and the sequence. Shortcuts take their target as id without
        // being told, which is why SetId is missing on the first two.
        Assert.Equal(3, _world.Tweens.Kill(left));
        Assert.Equal(1, _world.Tweens.Kill("hud", complete: true));

        Assert.All(new Tween[] { move, scale, sequence, hud }, t => Assert.False(t.IsActive));
        Assert.True(other.IsActive);
        Assert.Equal(3f, _value);
        Assert.Equal(0, _world.Tweens.Kill(left));
    }

    [Fact]
    public void Time_scale_zero_holds_game_time_tweens_while_unscaled_ones_run_on()
    {
        var held = 0f;
        var callbackAt = -1.0;
        var scaled = _world.Tweens.To(() => held, v => held = v, 10f, 1f);
        var unscaled = _world.Tweens.To(() => _value, v => _value = v, 10f, 1f).SetUpdate(unscaled: true);
        // Under unscaled time the interval ends in the second step, at 0.25 + 0.5 = 0.75, although
        // the time scale is zero by then.
        _world.Tweens.CreateSequence().AppendInterval(0.75f).AppendCallback(() => callbackAt = _world.Clock.UnscaledTime).SetUpdate(unscaled: true);
        _world.Step(0.25f);

        _world.Clock.TimeScale = 0f;
        _world.Step(0.5f);
        _world.Step(0.5f);

        Assert.Equal(2.5f, held, 1e-4f);
        Assert.True(unscaled.IsComplete);
        Assert.Equal(0.75, callbackAt, 1e-6);
        _world.Clock.TimeScale = 1f;
        // The held tween resumes from 0.25 s, not from the time spent paused: 0.5 s of game time
        // gives 5.
        _world.Step(0.25f);
        Assert.Equal(5f, held, 1e-4f);
        Assert.True(scaled.IsActive);
    }

    [Fact]
    public void Callbacks_may_kill_and_start_tweens_during_the_step()
    {
        float killed = 0f, started = 0f;
        // Declared before the first tween so its callback can capture it; it is assigned before
        // any step runs.
        Tweener? victim = null;
        _world.Tweens.To(() => _value, v => _value = v, 1f, 0.5f)
            .OnUpdate(() => victim!.Kill())
            .OnComplete(() => _world.Tweens.To(() => started, v => started = v, 1f, 1f));
        // Created after the tween that kills it, so it is ended in the first step before it has
        // moved: killed stays 0.
        victim = _world.Tweens.To(() => killed, v => killed = v, 1f, 1f);

        _world.Step(0.5f);
        _world.Step(0.5f);

        Assert.Equal(0f, killed);
        Assert.False(victim.IsActive);
        // The new tween gets no share of the step that started it. Only the second step counts,
        // which is half of its 1 s.
        Assert.Equal(0.5f, started, 1e-4f);
    }

    [Fact]
    public void Tweens_step_after_delayed_calls_and_before_late_callbacks()
    {
        var probe = _world.CreateObject("probe").AddComponent<Probe>();
        var box = probe.Transform;
        // The zero-length move begins and ends within the step that fires the delayed call. Update
        // has already run and sees 0, while LateUpdate sees 4.
        _world.Scheduler.Delay(0.5f, () => _world.Tweens.Move(box, new Vector3(4f, 0f, 0f), 0f));

        _world.Step(0.5f);

        Assert.Same(_world.Tweens, _world.Container.Resolve<TweenManager>());
        Assert.Equal(0f, probe.SeenInUpdate);
        Assert.Equal(4f, probe.SeenInLateUpdate);
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// NaN as the starting value makes the assertions fail if the callback never ran, where 0
        /// could pass unnoticed.
        /// </summary>
        public float SeenInUpdate { get; private set; } = float.NaN;

        public float SeenInLateUpdate { get; private set; } = float.NaN;

        protected internal override void Update() => SeenInUpdate = Transform.Position.X;

        protected internal override void LateUpdate() => SeenInLateUpdate = Transform.Position.X;
    }
}
