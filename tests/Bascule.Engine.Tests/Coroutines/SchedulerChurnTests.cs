/*
 * Puts the scheduler under heavy scheduling and killing, then checks order, timing, leftovers and
 * allocations. One test compares the surviving calls with a plain dictionary kept alongside; the
 * other restarts a hundred time-outs per frame and measures the thread's allocated bytes. Both
 * drive time through world.Step, with a fixed seed where random numbers are used.
 */
using Bascule.Engine.Coroutines;

namespace Bascule.Engine.Tests.Coroutines;

public class SchedulerChurnTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void Calls_left_after_random_kills_run_in_due_order_at_their_times()
    {
        var world = new World();
        var random = new RandomSource(3);
        var fired = new List<(int Id, double At)>();
        var live = new Dictionary<int, (RoutineHandle Handle, double Due)>();
        for (var id = 0; id < 400; id++)
        {
            var due = random.Range(0f, 3f);
            // The loop variable is shared by the closures, so each call needs its own copy of the
            // id.
            var call = id;
            live[id] = (world.Scheduler.Delay(due, () => fired.Add((call, world.Clock.Time))), due);
            if (random.Next(3) == 0)
            {
                // The victim may be the call just made or one already killed; Remove skips the
                // latter, so Kill is expected to succeed whenever it is reached.
                var victim = random.Next(id + 1);
                if (live.Remove(victim, out var killed))
                    Assert.True(world.Scheduler.Kill(killed.Handle));
            }
        }

        // 200 frames of 1/60 s cover about 3.33 s, past the latest possible due time of 3 s.
        for (var i = 0; i < 200; i++)
            world.Step(Frame);

        // Equal due times fall back to the id, which is the order of scheduling.
        var expected = live.OrderBy(p => p.Value.Due).ThenBy(p => p.Key).Select(p => p.Key).ToList();
        Assert.Equal(expected, fired.Select(f => f.Id));
        Assert.All(fired, f => Assert.InRange(f.At - live[f.Id].Due, 0, Frame + 1e-6));
        Assert.Equal(0, world.Scheduler.Count);
    }

    [Fact]
    public void Restarting_a_time_out_every_frame_keeps_one_entry_and_allocates_nothing()
    {
        var world = new World();
        var timedOut = 0;
        // One delegate made up front; a lambda inside the loop could allocate and spoil the
        // measurement.
        Action timeOut = () => timedOut++;
        var handles = new RoutineHandle[100];
        void Frame()
        {
            for (var i = 0; i < handles.Length; i++)
            {
                // In the first frame the handles are still default, so the result of Kill is not
                // asserted.
                world.Scheduler.Kill(handles[i]);
                handles[i] = world.Scheduler.Delay(30f, timeOut);
            }
            world.Step(SchedulerChurnTests.Frame);
        }
        // Warm-up frames let the scheduler's storage reach its size before the byte count starts.
        for (var i = 0; i < 60; i++)
            Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
            Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(100, world.Scheduler.Count);
        // After 660 frames of restarts, killed entries must not linger in the waiting set until
        // their 30 s are up.
        Assert.Equal(100, world.Scheduler.Waiting);
        Assert.Equal(0, timedOut);
    }
}
