/*
 * Pins down when the scheduler runs routines, delays and periodic calls, and how killing them
 * behaves. Each test schedules work on a fresh world, moves time with Frames, and then compares
 * logs or counters. Run executes a routine up to its first yield before returning; later progress
 * comes from world steps. Xunit builds a new instance per test, so the shared world field carries
 * nothing over.
 */
using System.Collections;
using Bascule.Engine.Coroutines;

namespace Bascule.Engine.Tests.Coroutines;

public class SchedulerTests
{
    private readonly World _world = new();

    private void Frames(int count, float seconds = 0.1f)
    {
        for (var i = 0; i < count; i++)
            _world.Step(seconds);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_then_waits_frames_and_seconds()
    {
        var log = new List<string>();
        IEnumerator Routine()
        {
            log.Add("begin");
            yield return null;
            log.Add("frame");
            yield return new WaitSeconds(0.25f);
            log.Add("waited");
        }

        _world.Scheduler.Run(Routine());
        Assert.Equal(["begin"], log);
        Frames(1);
        Assert.Equal(["begin", "frame"], log);
        // The wait began at 0.1 s and is due at 0.35 s. Two more frames reach 0.3 s, too early;
        // the next one reaches 0.4 s and ends it.
        Frames(2);
        Assert.Equal(["begin", "frame"], log);
        Frames(1);
        Assert.Equal(["begin", "frame", "waited"], log);
        Assert.Equal(0, _world.Scheduler.Count);
    }

    [Fact]
    public void Waits_carry_their_overshoot()
    {
        var times = new List<double>();
        IEnumerator Routine()
        {
            // The same wait object is yielded three times, so a wait must start anew at each
            // yield.
            var wait = new WaitSeconds(0.3f);
            for (var i = 0; i < 3; i++)
            {
                yield return wait;
                times.Add(_world.Clock.Time);
            }
        }
        _world.Scheduler.Run(Routine());

        Frames(10, 0.25f);

        // Due at 0.3, 0.6 and 0.9: seen at the frames ending 0.5, 0.75 and 1.0, not drifting to 0.5+0.3+0.3.
        Assert.Equal([0.5, 0.75, 1.0], times.Select(t => Math.Round(t, 5)));
    }

    [Fact]
    public void Nested_routines_finish_before_the_outer_one_goes_on()
    {
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer done");
        }

        _world.Scheduler.Run(Outer());
        // Inner already ran to its yield inside Run, so one frame must finish it and also resume
        // the outer routine, without a further frame between them.
        Frames(1);

        Assert.Equal(["inner", "inner done", "outer done"], log);
    }

    [Fact]
    public void Delayed_and_periodic_calls_run_in_game_time_and_freeze_at_time_scale_zero()
    {
        var delayed = 0;
        var ticks = 0;
        _world.Scheduler.Delay(1f, () => delayed++);
        var periodic = _world.Scheduler.Periodic(1f, 0.25f, () => ticks++);

        // Half a second gives ticks at 0.25 and 0.5; the delay, due at 1, has not run.
        Frames(5);
        _world.Clock.TimeScale = 0f;
        Frames(100);
        Assert.Equal((0, 2), (delayed, ticks));

        _world.Clock.TimeScale = 1f;
        // Time resumes at 0.5 s and passes 1 s, adding the ticks at 0.75 and 1.0 and the delayed
        // call. The periodic call has then used up its total of 1 s, so its handle is no longer
        // valid.
        Frames(6);
        Assert.Equal((1, 4), (delayed, ticks));
        Assert.False(_world.Scheduler.IsValid(periodic));
    }

    [Fact]
    public void A_long_frame_runs_every_due_periodic_call()
    {
        var ticks = 0;
        _world.Scheduler.Periodic(2f, 0.1f, () => ticks++);

        // 1.05 s holds ten whole periods of 0.1 s, and all ten must be caught up within a single
        // step. The total of 2 s is not reached.
        _world.Step(1.05f);

        Assert.Equal(10, ticks);
    }

    [Fact]
    public void Kill_stops_a_routine_and_invalidates_its_handle_even_after_the_slot_is_reused()
    {
        var ran = false;
        var handle = _world.Scheduler.Delay(0.5f, () => ran = true);

        Assert.True(_world.Scheduler.IsValid(handle));
        Assert.True(_world.Scheduler.Kill(handle));
        Assert.False(_world.Scheduler.Kill(handle));
        // Scheduling again right after the kill gives the scheduler a chance to reuse the freed
        // place. The old handle must stay invalid and differ from the new one.
        var reused = _world.Scheduler.Delay(0.5f, () => { });
        Frames(10);

        Assert.False(ran);
        Assert.False(_world.Scheduler.IsValid(handle));
        Assert.NotEqual(handle, reused);
    }

    [Fact]
    public void A_routine_may_kill_itself()
    {
        var steps = 0;
        RoutineHandle self = default;
        IEnumerator Routine()
        {
            while (true)
            {
                steps++;
                // The first step runs inside Run, before self is assigned, so the kill waits for
                // the third step, in the second frame. The routine still reaches its yield after
                // the kill but must not be resumed.
                if (steps == 3)
                    _world.Scheduler.Kill(self);
                yield return null;
            }
        }
        self = _world.Scheduler.Run(Routine());

        Frames(10);

        Assert.Equal(3, steps);
        Assert.Equal(0, _world.Scheduler.Count);
    }

    [Fact]
    public void Zero_length_delays_scheduled_by_a_delay_wait_for_the_next_frame()
    {
        var calls = 0;
        // Each call schedules the next with no delay. If that ran in the same frame, the step
        // would never end; instead three frames give three calls.
        void Again() { calls++; _world.Scheduler.Delay(0f, Again); }
        _world.Scheduler.Delay(0f, Again);

        Frames(3);

        Assert.Equal(3, calls);
    }

    [Theory]
    [InlineData(-1f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(float.NaN, 0.5f)]
    public void Bad_times_are_refused(float total, float period) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _world.Scheduler.Periodic(total, period, () => { }));
}
