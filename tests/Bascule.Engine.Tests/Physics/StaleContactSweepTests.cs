/*
 * Checks which sensors the physics world sweeps for stale contacts, and in what order. Make
 * creates named sensors that share one journal, KeepSwept enrols them, and Frame steps the world
 * once and returns the names journalled during that step. A sensor's own return value decides
 * whether it is swept again.
 */
using Bascule.Engine.Physics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Physics;

/// <summary>The sweep walks its handlers in creation order, as the update phase did, whatever order they asked in.</summary>
public sealed class StaleContactSweepTests
{
    private readonly World _world = new();
    private readonly List<string> _swept = new();

    private sealed class Sensor : Component, IStaleContactSweep
    {
        public List<string> Journal = null!;
        public int SweepsLeft = int.MaxValue;
        public Action? OnSweep;

        public bool SweepStaleContacts()
        {
            Journal.Add(Object.Name);
            OnSweep?.Invoke();
            // The count drops before the test, so a sensor set to 1 is swept once and answers no
            // in that same sweep.
            return --SweepsLeft > 0;
        }
    }

    private Sensor Make(string name)
    {
        var sensor = _world.CreateObject(name).AddComponent<Sensor>();
        sensor.Journal = _swept;
        return sensor;
    }

    private List<string> Frame()
    {
        _swept.Clear();
        _world.Step(1f / 60);
        // Returns a copy, since the next call clears the shared journal.
        return [.. _swept];
    }

    [Fact]
    public void Handlers_are_swept_in_creation_order_until_they_answer_no_or_are_switched_off()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        _world.Step(1f / 60);
        _world.Physics.KeepSwept(c);
        _world.Physics.KeepSwept(a);
        _world.Physics.KeepSwept(b);
        // Asking twice still gives a single sweep per frame: "a" appears once below.
        _world.Physics.KeepSwept(a);
        b.SweepsLeft = 1;

        Assert.Equal(["a", "b", "c"], Frame());
        Assert.Equal(["a", "c"], Frame());
        c.Enabled = false;
        Assert.Equal(["a"], Frame());
        // Switching back on does not enrol it again; it has to call KeepSwept, as it does below.
        c.Enabled = true;
        Assert.Equal(["a"], Frame());
        _world.Physics.KeepSwept(b);
        _world.Physics.KeepSwept(c);
        Assert.Equal(["a", "b", "c"], Frame());
    }

    [Fact]
    public void One_asking_during_a_sweep_waits_for_the_next_and_one_switched_off_during_it_is_passed_by()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        _world.Step(1f / 60);
        _world.Physics.KeepSwept(a);
        _world.Physics.KeepSwept(c);
        a.OnSweep = () =>
        {
            // Though b comes between a and c in creation order, it is first swept in the following
            // frame.
            _world.Physics.KeepSwept(b);
            c.Enabled = false;
        };

        Assert.Equal(["a"], Frame());
        a.OnSweep = null;
        Assert.Equal(["a", "b"], Frame());
    }
}
