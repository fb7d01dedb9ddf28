/*
 * Checks the order of phases inside one World.Step and the limit on fixed-step catch-up. A
 * component, a service bound in the container, a routine and a tween all write to one shared
 * Journal, so its list of entries is the order in which the world called them. The other tests run
 * frames of different lengths, then count the fixed steps or read the clocks.
 */
using System.Collections;
using System.Numerics;
using Bascule.Engine.Coroutines;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.Tweens;
using Bascule.Engine.UI;

namespace Bascule.Engine.Tests.Scene;

public class FrameOrderTests
{
    private sealed class Journal
    {
        public List<string> Entries { get; } = new();
    }

    private sealed class Phases : Component, IPointerDownHandler
    {
        public Journal Journal = null!;

        protected internal override void Start() => Journal.Entries.Add("start");
        protected internal override void FixedUpdate() =>
            Journal.Entries.Add($"fixed dt={World.Clock.DeltaTime:0.00} at={World.Clock.FixedTime:0.00}");
        protected internal override void Update() => Journal.Entries.Add($"update dt={World.Clock.DeltaTime:0.00}");
        protected internal override void LateUpdate() => Journal.Entries.Add("late");
        protected internal override void OnDestroy() => Journal.Entries.Add("destroy");
        public void OnPointerDown(PointerEventData eventData) => Journal.Entries.Add("pointer");
    }

    /// <summary>
    /// The container supplies the journal to this constructor from the instance bound in the test,
    /// whereas Phases has it assigned by hand.
    /// </summary>
    private sealed class Service(Journal journal) : ITickable, IFixedTickable, ILateTickable
    {
        public void Tick() => journal.Entries.Add("tick");
        public void FixedTick() => journal.Entries.Add("fixed tick");
        public void LateTick() => journal.Entries.Add("late tick");
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        var world = new World();
        var journal = new Journal();
        world.Container.BindInstance(journal);
        world.Container.BindSingle<Service>();
        world.Container.Initialize();
        world.Application.ScreenWidth = 100;
        world.Application.ScreenHeight = 100;
        var target = world.CreateObject("target");
        target.AddComponent<UIRect>().Size = new Vector2(100, 100);
        target.AddComponent<Phases>().Journal = journal;
        world.Scheduler.Run(Routine(journal));
        world.Tweens.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => journal.Entries.Add("tween"));
        world.Input.MovePointer(new Vector2(50, 50));
        world.Input.SetPointer(true);
        // Requested before the step, yet the target still goes through its phases: the removal is
        // carried out last in the frame.
        world.Destroy(target);

        // 0.05 s holds two fixed steps of 0.02 s with 0.01 s left over. DeltaTime reads 0.02
        // inside those steps and 0.05 again in Update.
        world.Step(0.05f);

        Assert.Equal(
        [
            "start", "pointer",
            "fixed dt=0.02 at=0.02", "fixed tick", "fixed dt=0.02 at=0.04", "fixed tick",
            "update dt=0.05", "tick", "routine", "tween", "late", "late tick", "destroy",
        ], journal.Entries);
    }

    /// <summary>
    /// The entry lies behind one yield, so seeing it in the first step shows that the routine was
    /// resumed within that frame.
    /// </summary>
    private static IEnumerator Routine(Journal journal)
    {
        yield return null;
        journal.Entries.Add("routine");
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        protected internal override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// With steps of 0.02 s, a 10 s frame is cut to 0.25 s, which holds 12 whole steps (12.5
    /// rounded down); 0.1 s holds 5.
    /// </summary>
    [Theory]
    [InlineData(10f, 12)]     // a quarter second of catch-up at most; the rest is dropped
    [InlineData(0.25f, 12)]
    [InlineData(0.1f, 5)]
    public void One_frame_catches_up_at_most_a_quarter_second_of_fixed_steps(float frame, int expected)
    {
        var world = new World();
        var counter = world.CreateObject("counter").AddComponent<FixedCounter>();

        world.Step(frame);
        Assert.Equal(expected, counter.Steps);
        Assert.Equal(frame, world.Clock.DeltaTime);

        // What was dropped does not come back on later frames.
        world.Step(0.005f);
        // After the capped frames up to 0.01 s may remain, and 0.005 s more is short of a step;
        // the range tolerates one extra step from rounding.
        Assert.InRange(counter.Steps, expected, expected + 1);
    }

    [Fact]
    public void A_long_frame_leaves_the_fixed_clock_a_quarter_second_on()
    {
        var world = new World();
        world.Step(10f);

        // Only the fixed clock is held back: 12 steps of 0.02 s make 0.24, while Time takes the
        // full 10 s.
        Assert.Equal(0.24, world.Clock.FixedTime, 4);
        Assert.Equal(10.0, world.Clock.Time, 4);
    }
}
