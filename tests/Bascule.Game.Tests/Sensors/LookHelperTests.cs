/*
 * Exercises LookHelper, which turns the physics contacts of its BoxCollider into OnEnter and
 * OnExit events and keeps the current ones in Collisions. Sensor builds a trigger box whose events
 * go into _log, Body builds a plain box, and Step runs one frame, then returns and empties the
 * log. Some changes report at once, without a frame, such as setting Ignorable or disabling the
 * sensor; tests of those read _log directly and must clear it themselves before the next check.
 * The later tests cover the event's listener list and listeners wired from JSON content.
 */
using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Content;
using Bascule.Engine.Physics;
using Bascule.Engine.Scene;
using Game;

namespace Bascule.Game.Tests.Sensors;

public sealed class LookHelperTests : IDisposable
{
    private readonly World _world = new();
    private readonly List<string> _log = new();
    private readonly string _root = Directory.CreateTempSubdirectory("bascule-look-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A unit trigger box with a sensor whose events are logged as "name+other" and "name-other".</summary>
    private LookHelper Sensor(string name, Vector3 position, bool ignorable = false)
    {
        var box = _world.CreateObject(name);
        box.Transform.Position = position;
        box.AddComponent<BoxCollider>().IsTrigger = true;
        var look = box.AddComponent<LookHelper>();
        // The field is written directly to set the starting state; the Ignorable property would
        // also replay contacts to the sensors it touches.
        look.ignorable = ignorable;
        look.OnEnter.AddListener(other => _log.Add(name + "+" + other.Object.Name));
        look.OnExit.AddListener(other => _log.Add(name + "-" + other.Object.Name));
        return look;
    }

    private BoxCollider Body(string name, Vector3 position)
    {
        var box = _world.CreateObject(name);
        box.Transform.Position = position;
        return box.AddComponent<BoxCollider>();
    }

    /// <summary>One frame holding one fixed step; returns what was logged and clears the log.</summary>
    private string[] Step(float? seconds = null)
    {
        // The default length holds exactly one fixed step, so physics runs once. A shorter time
        // gives a frame in which the components update but physics may not run.
        _world.Step(seconds ?? _world.Clock.FixedDeltaTime);
        var logged = _log.ToArray();
        _log.Clear();
        return logged;
    }

    private static string[] Names(LookHelper look) => look.Collisions.Select(c => c.Object.Name).ToArray();

    [Fact]
    public void ContactsAreReportedAsTheyBeginAndEnd()
    {
        var sensor = Sensor("sensor", Vector3.Zero);
        var car = Body("car", new Vector3(5f, 0f, 0f));
        Assert.Empty(Step());

        // The boxes are one unit wide, so centres 0.5 apart overlap, while 3 or 5 apart they do
        // not.
        car.Transform.Position = new Vector3(0.5f, 0f, 0f);
        Assert.Equal(new[] { "sensor+car" }, Step());
        Assert.Equal(new[] { "car" }, Names(sensor));
        Assert.Same(sensor.Object.GetComponent<BoxCollider>(), sensor.Collider);

        car.Transform.Position = new Vector3(3f, 0f, 0f);
        Assert.Equal(new[] { "sensor-car" }, Step());
        Assert.Empty(sensor.Collisions);
    }

    [Fact]
    public void AnIgnorableSensorIsReportedOnlyOnceItStopsBeingIgnorable()
    {
        var sensor = Sensor("sensor", Vector3.Zero);
        var land = Sensor("land", new Vector3(0.5f, 0f, 0f), ignorable: true);
        // The land sensor sees this sensor; this sensor does not see the ignorable land sensor.
        Assert.Equal(new[] { "land+sensor" }, Step());
        Assert.Empty(sensor.Collisions);

        // The setter tells the other sensor immediately, with no step in between, which is why
        // _log is read here and not the result of Step.
        land.Ignorable = false;
        Assert.Equal(new[] { "sensor+land" }, _log);
        Assert.Equal(new[] { "land" }, Names(sensor));
        _log.Clear();

        land.Ignorable = true;
        Assert.Equal(new[] { "sensor-land" }, _log);
        Assert.Empty(sensor.Collisions);
        _log.Clear();

        // Nothing moved: the next step and clean-up report nothing more.
        Assert.Empty(Step());
    }

    [Fact]
    public void BecomingIgnorableReplaysOneEndToEveryTouchingSensor()
    {
        var land = Sensor("land", Vector3.Zero);
        // At 0.6 from the centre a and c both overlap land, but they are 1.2 apart and so do not
        // touch each other.
        var cars = new[] { Sensor("a", new Vector3(-0.6f, 0f, 0f)), Sensor("b", Vector3.Zero), Sensor("c", new Vector3(0.6f, 0f, 0f)) };
        // The result is dropped on purpose: Step empties the log, so the check below sees only
        // what the replay reports.
        Step();
        Assert.All(cars, car => Assert.Contains("land", Names(car)));

        land.Ignorable = true;
        Assert.Equal(new[] { "a-land", "b-land", "c-land" }, _log);
        Assert.All(cars, car => Assert.DoesNotContain("land", Names(car)));
        // Becoming ignorable changes what the others see, not what land sees; its own list keeps
        // all three.
        Assert.Equal(3, land.Collisions.Count);
    }

    [Fact]
    public void ABodyWithoutASensorIsUnmovedByReplays()
    {
        var land = Sensor("land", Vector3.Zero);
        // The car has no LookHelper, so a replay from land has nobody to tell, and land's own list
        // is left alone.
        Body("car", Vector3.Zero);
        Step();
        land.Ignorable = true;
        land.Ignorable = false;
        Assert.Empty(_log);
        Assert.Equal(new[] { "car" }, Names(land));
    }

    public enum Leaving { Deactivated, ColliderDisabled, MovedAway }

    [Theory]
    [InlineData(Leaving.Deactivated)]
    [InlineData(Leaving.ColliderDisabled)]
    [InlineData(Leaving.MovedAway)]
    public void AContactThatEndsWithoutAStepIsCleanedUpInTheNextFrameAndReportedOnce(Leaving leaving)
    {
        var sensor = Sensor("sensor", Vector3.Zero);
        var car = Body("car", Vector3.Zero);
        Step();
        Assert.Equal(new[] { "car" }, Names(sensor));

        switch (leaving)
        {
            case Leaving.Deactivated: car.Object.SetActive(false); break;
            case Leaving.ColliderDisabled: car.Enabled = false; break;
            case Leaving.MovedAway: car.Transform.Position = new Vector3(9f, 0f, 0f); break;
        }
        // A frame too short for a fixed step: only the clean-up can see it.
        Assert.Equal(new[] { "sensor-car" }, Step(_world.Clock.FixedDeltaTime / 4f));
        Assert.Empty(sensor.Collisions);

        // The physics step reports the end later; it was already reported, so nothing fires again.
        Assert.Empty(Step());

        // And the list it keeps of every contact lost it too: a replay from the car does not reach it.
        car.Object.SetActive(true);
        // Both switches are turned back on whichever way the car left; for the ways that did not
        // touch them this changes nothing.
        car.Enabled = true;
        car.Transform.Position = Vector3.Zero;
        Assert.Equal(new[] { "sensor+car" }, Step());
    }

    [Fact]
    public void AContactReportedTwiceIsListedTwiceAndEndsOneAtATime()
    {
        var sensor = Sensor("sensor", Vector3.Zero);
        var other = Sensor("other", Vector3.Zero);
        Step();
        // Ignorable was false already, so the setter replays on every assignment and does not
        // first compare with the old value.
        other.Ignorable = false; // replays a begin on top of the step's
        Assert.Equal(new[] { "sensor+other" }, _log);
        Assert.Equal(new[] { "other", "other" }, Names(sensor));
        _log.Clear();

        // The first collider's sensor is told about the second. One end removes one entry, so the
        // duplicate begin needs two ends before the contact is gone.
        _world.Physics.ReplayEnd(sensor.Collider, other.Collider);
        Assert.Equal(new[] { "sensor-other" }, _log);
        Assert.Equal(new[] { "other" }, Names(sensor));
    }

    [Fact]
    public void DisablingReportsEveryContactEndedAndEnablingReportsNothing()
    {
        var sensor = Sensor("sensor", Vector3.Zero);
        Body("a", Vector3.Zero);
        Body("b", Vector3.Zero);
        Step();
        _log.Clear();

        var seen = new List<int>();
        // The count is taken inside the event, because afterwards the list is empty either way and
        // would not show when it was cleared.
        sensor.OnExit.AddListener(_ => seen.Add(sensor.Collisions.Count));
        sensor.Enabled = false;
        Assert.Equal(new[] { "sensor-a", "sensor-b" }, _log);
        Assert.Equal(new[] { 2, 2 }, seen); // the list is emptied after the events
        Assert.Empty(sensor.Collisions);
        _log.Clear();

        sensor.Enabled = true;
        // The boxes still overlap, but physics saw no new contact begin. An enabled sensor
        // therefore starts with an empty list and learns of a body only at its next begin.
        Assert.Empty(Step());
        Assert.Empty(sensor.Collisions);
    }

    [Fact]
    public void AListenerMayDisableTheSensorDuringCleanUpWithoutADoubleReport()
    {
        var sensor = Sensor("sensor", Vector3.Zero);
        var a = Body("a", Vector3.Zero);
        var b = Body("b", Vector3.Zero);
        Step();
        // The first exit event disables the sensor in the middle of the clean-up, and disabling
        // itself reports the contacts that remain. Each body must still appear once, so the
        // clean-up may not go on to report b a second time.
        sensor.OnExit.AddListener(_ => sensor.Enabled = false);

        a.Object.SetActive(false);
        b.Object.SetActive(false);
        Assert.Equal(new[] { "sensor-a", "sensor-b" }, Step(_world.Clock.FixedDeltaTime / 4f));
    }

    [Fact]
    public void AListenerRemovedWhileTheEventFiresIsNotCalledAndOneAddedIsCalledFromTheNextTime()
    {
        // Built with new and never attached to an object, so it does not wake and needs no
        // collider; only its event is used.
        var look = new LookHelper();
        var calls = new List<string>();
        var collider = Body("car", Vector3.Zero);
        var changed = false;
        Action<BoxCollider> second = _ => calls.Add("second");
        look.OnEnter.AddListener(_ =>
        {
            calls.Add("first");
            // The list is edited on the first call only; otherwise each Invoke would add another
            // "third".
            if (changed)
                return;
            changed = true;
            look.OnEnter.RemoveListener(second);
            look.OnEnter.AddListener(_ => calls.Add("third"));
        });
        look.OnEnter.AddListener(second);
        look.OnEnter.AddListener(_ => calls.Add("last"));

        look.OnEnter.Invoke(collider);
        // "second" is removed before its turn and is skipped, while "third" joins the end of the
        // list but waits for the next Invoke.
        Assert.Equal(new[] { "first", "last" }, calls);
        calls.Clear();
        look.OnEnter.Invoke(collider);
        Assert.Equal(new[] { "first", "last", "third" }, calls);
    }

    [Fact]
    public void ContentWiresListenersThatACopyOfATemplateCallsOnItsOwnObject()
    {
        // The listener names its object "sensor", after the template file, and its method as a
        // string. Each copy has to resolve that name to itself, not to the template or to another
        // copy.
        File.WriteAllText(Path.Combine(_root, "sensor.json"), """
            {
              "components": [
                { "type": "Bascule.Engine.Physics.BoxCollider", "fields": { "IsTrigger": true } },
                { "type": "Bascule.Game.Tests.Sensors.EnterCounter" },
                { "type": "Game.LookHelper", "fields": {
                    "onCollisionEnter": { "listeners": [ { "object": "sensor", "component": "Bascule.Game.Tests.Sensors.EnterCounter", "method": "Count" } ] } } }
              ]
            }
            """);
        // Content names its types as strings, so the registry needs both assemblies: LookHelper's
        // for the sensor and this test's for EnterCounter.
        var library = new ContentLibrary(_root, _world, new ComponentTypeRegistry(typeof(LookHelper).Assembly, typeof(EnterCounter).Assembly));
        var template = library.LoadTemplate("sensor")!;
        var first = _world.Instantiate(template, null);
        var second = _world.Instantiate(template, null);
        // Both copies start at the origin. Moving one 9 away leaves only the first touching the
        // car, so a listener bound to the wrong copy would give wrong counts.
        second.Transform.Position = new Vector3(9f, 0f, 0f);
        Body("car", Vector3.Zero);
        Step();
        Assert.Equal(1, first.GetComponent<EnterCounter>()!.Calls);
        Assert.Equal(0, second.GetComponent<EnterCounter>()!.Calls);
    }

    [Fact]
    public void ASensorWithoutAColliderIsRefusedWhenItWakes()
    {
        var bare = _world.CreateObject("bare");
        // The refusal comes out of AddComponent itself, so the collider has to be on the object
        // before the sensor.
        var error = Assert.Throws<InvalidOperationException>(() => bare.AddComponent<LookHelper>());
        Assert.Contains("needs a BoxCollider", error.Message);
    }
}

/// <summary>Counts the calls a content-wired listener makes.</summary>
public sealed class EnterCounter : Component
{
    public int Calls { get; private set; }

    /// <summary>
    /// Called by name through the "method" entry of the JSON above, so renaming it breaks that
    /// wiring without a compile error.
    /// </summary>
    private void Count() => Calls++;
}
