/*
 * Checks when contacts between box colliders begin and end, who is told and in which order. Each
 * test places boxes through PhysicsScene, whose recorders write to one shared log, and compares
 * what a fixed step logged with the expected lines. PhysicsScene.Step returns and clears that log,
 * so a call whose result is dropped serves to set up the contact. World.Step(0f) ends a frame,
 * which applies destroys, without running physics.
 */
using System.Numerics;
using Bascule.Engine.Physics;

namespace Bascule.Engine.Tests.Physics;

public sealed class ContactTests
{
    private readonly PhysicsScene _scene = new();

    [Fact]
    public void ContactsBeginAndEndAtTheFixedStepToBothObjectsEarlierCreatedFirst()
    {
        var sensor = _scene.Box("sensor", Vector3.Zero);
        // Unit boxes reach 0.5 to each side, so at 5 apart they are clear of each other and the
        // first step logs nothing.
        var car = _scene.Box("car", new Vector3(5f, 0f, 0f), trigger: false);
        Assert.Empty(_scene.Step());

        car.Transform.Position = new Vector3(1f, 0f, 0f); // faces touch: that is a contact
        _scene.World.Step(0.01f); // half a fixed step: no physics step yet
        Assert.Empty(_scene.Log);
        // The two halves add up to one fixed step, so the contact shows only now.
        _scene.World.Step(0.01f);
        Assert.Equal(new[] { "sensor+car", "car+sensor" }, _scene.Log);
        _scene.Log.Clear();

        Assert.Empty(_scene.Step()); // still touching: nothing new

        // A gap of 0.01 between the faces is enough to end the contact.
        car.Transform.Position = new Vector3(1.01f, 0f, 0f);
        Assert.Equal(new[] { "sensor-car", "car-sensor" }, _scene.Step());
    }

    [Fact]
    public void NoFixedStepRunsWhileTimeIsStopped()
    {
        _scene.Box("sensor", Vector3.Zero);
        _scene.Box("car", Vector3.Zero);
        _scene.World.Clock.TimeScale = 0f;
        Assert.Empty(_scene.Step());
        _scene.World.Clock.TimeScale = 1f;
        // The boxes overlapped all along; one contact gives two lines, one from each box's
        // recorder.
        Assert.Equal(2, _scene.Step().Length);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void AContactNeedsATrigger(bool firstIsTrigger, bool secondIsTrigger, bool contact)
    {
        _scene.Box("a", Vector3.Zero, firstIsTrigger);
        _scene.Box("b", new Vector3(0.5f, 0.5f, 0.5f), secondIsTrigger);
        Assert.Equal(contact, _scene.Step().Length > 0);
    }

    /// <summary>
    /// The ways a collider can drop out of the world; they differ in whether the recorder beside it
    /// goes on running.
    /// </summary>
    public enum Leaving { ColliderDisabled, ObjectDeactivated, ParentDeactivated, ObjectDestroyed, ColliderDestroyed }

    [Theory]
    [InlineData(Leaving.ColliderDisabled)]
    [InlineData(Leaving.ObjectDeactivated)]
    [InlineData(Leaving.ParentDeactivated)]
    [InlineData(Leaving.ObjectDestroyed)]
    [InlineData(Leaving.ColliderDestroyed)]
    public void AColliderThatGoesAwayEndsItsContactsAtTheNextStep(Leaving how)
    {
        var sensor = _scene.Box("sensor", Vector3.Zero);
        var parent = _scene.World.CreateObject("parent");
        var car = _scene.Box("car", Vector3.Zero);
        car.Object.SetParent(parent);
        // Makes the contact that is to end and empties the log of its begin lines.
        _scene.Step();

        switch (how)
        {
            case Leaving.ColliderDisabled: car.Enabled = false; break;
            case Leaving.ObjectDeactivated: car.Object.SetActive(false); break;
            case Leaving.ParentDeactivated: parent.SetActive(false); break;
            case Leaving.ObjectDestroyed: car.Object.Destroy(); break;
            case Leaving.ColliderDestroyed: _scene.World.Destroy(car); break;
        }
        _scene.World.Step(0f); // destroys are applied at the end of a frame; no fixed step in this one

        // The car's own recorder hears the end only while it still runs.
        var expected = how == Leaving.ColliderDisabled || how == Leaving.ColliderDestroyed
            ? new[] { "sensor-car", "car-sensor" }
            : new[] { "sensor-car" };
        Assert.Equal(expected, _scene.Step());
        // The end is told once; a second step must not repeat it.
        Assert.Empty(_scene.Step());
        var contacts = new List<BoxCollider>();
        _scene.World.Physics.GetContacts(sensor, contacts);
        Assert.Empty(contacts);
    }

    [Fact]
    public void AColliderThatLeavesAndRejoinsBetweenStepsMakesANewContact()
    {
        _scene.Box("sensor", Vector3.Zero);
        var car = _scene.Box("car", Vector3.Zero);
        _scene.Step();

        // Both changes fall between two steps, so comparing positions alone would show no
        // difference; leaving still has to count.
        car.Object.SetActive(false);
        car.Object.SetActive(true);

        // The old contact ends before the new one begins, so a list of touching colliders stays right.
        Assert.Equal(new[] { "sensor-car", "car-sensor", "sensor+car", "car+sensor" }, _scene.Step());
    }

    [Fact]
    public void ARecreatedColliderInThePlaceOfADestroyedOneIsANewContact()
    {
        var sensor = _scene.Box("sensor", Vector3.Zero);
        var old = _scene.Box("car", Vector3.Zero);
        _scene.Step();

        old.Object.Destroy();
        _scene.World.Step(0f); // the destroy is applied at the end of the frame
        var replacement = _scene.Box("car", Vector3.Zero);

        // No "car-sensor" here: the old car's recorder was destroyed with its object, and the new
        // car takes no part in the old contact.
        Assert.Equal(new[] { "sensor-car", "sensor+car", "car+sensor" }, _scene.Step());
        var contacts = new List<BoxCollider>();
        _scene.World.Physics.GetContacts(sensor, contacts);
        // Both cars have the same name, so the log cannot tell them apart; the reference can.
        Assert.Same(replacement, Assert.Single(contacts));
    }

    [Fact]
    public void TheContactMatrixDecidesWhichLayersMeet()
    {
        var layers = _scene.World.Physics.Layers;
        layers.SetName(8, "Vehicles");
        layers.SetName(9, "Scenery");
        layers.SetContacts(8, 9, makeContacts: false);
        _scene.Box("sensor", Vector3.Zero, layer: 8);
        var tree = _scene.Box("tree", Vector3.Zero, layer: 9);
        // The three boxes all overlap, but two of the three pairs join layers 8 and 9, which
        // leaves sensor and car.
        _scene.Box("car", new Vector3(0.2f, 0f, 0f), layer: 8);

        Assert.Equal(new[] { "sensor+car", "car+sensor" }, _scene.Step());

        // A layer change counts from the next step: the tree now meets both.
        tree.Object.Layer = 0;
        // Layer 0 still meets layer 8. The sensor and car pair is not told again, as it has been
        // in contact since the step before.
        Assert.Equal(new[] { "sensor+tree", "tree+sensor", "tree+car", "car+tree" }, _scene.Step());

        // Switching a pair off ends its contacts.
        layers.SetContacts(8, 8, makeContacts: false);
        // The tree is on layer 0 now, so its two contacts last and only the pair within layer 8
        // ends.
        Assert.Equal(new[] { "sensor-car", "car-sensor" }, _scene.Step());
    }

    [Fact]
    public void HandlersOnAnObjectAreToldInComponentOrderAndOnlyWhileEnabled()
    {
        _scene.Box("sensor", Vector3.Zero);
        var car = _scene.Box("car", Vector3.Zero);
        var second = car.Object.AddComponent<ContactRecorder>();
        var third = car.Object.AddComponent<ContactRecorder>();
        // Sharing the scene's log makes the second recorder's line show up after that of the one
        // Box added; the third keeps its own list, so that a stray call could be seen.
        second.Log = _scene.Log;
        third.Log = new List<string>();
        third.Enabled = false;

        // "car+sensor" appears twice, once for each enabled recorder on the car.
        Assert.Equal(new[] { "sensor+car", "car+sensor", "car+sensor" }, _scene.Step());
        Assert.Empty(third.Log);
    }

    [Fact]
    public void AReplayTellsOnlyTheReceiversHandlersAndLeavesTheContactsAsTheyAre()
    {
        var bridge = _scene.Box("bridge", Vector3.Zero);
        var car = _scene.Box("car", Vector3.Zero);
        _scene.Step();

        // The first argument is the receiver: the car's handlers are told about the bridge, and
        // the bridge's recorder logs nothing.
        _scene.World.Physics.ReplayEnd(car, bridge);
        _scene.World.Physics.ReplayBegin(car, bridge);

        Assert.Equal(new[] { "car-bridge", "car+bridge" }, _scene.Log);
        _scene.Log.Clear();
        var contacts = new List<BoxCollider>();
        _scene.World.Physics.GetContacts(bridge, contacts);
        Assert.Same(car, Assert.Single(contacts));
        // The replayed end did not remove the contact, so the next step finds nothing new to
        // begin.
        Assert.Empty(_scene.Step());
    }

    [Fact]
    public void AHandlerMayDisableAndCreateCollidersWhileItIsTold()
    {
        var sensor = _scene.Box("sensor", Vector3.Zero);
        var car = _scene.Box("car", Vector3.Zero);
        var spawner = car.Object.AddComponent<SpawningHandler>();
        spawner.Spawn = () => _scene.Box("late", Vector3.Zero);
        spawner.Disable = sensor;

        // The spawner acts during this step's callbacks, so its changes are looked at in the next
        // one.
        _scene.Step();

        // The disabled sensor ends its contact and starts none with "late", though they share a
        // place. Its recorder is still enabled and so hears the end.
        Assert.Equal(new[] { "sensor-car", "car-sensor", "car+late", "late+car" }, _scene.Step());
    }
}
