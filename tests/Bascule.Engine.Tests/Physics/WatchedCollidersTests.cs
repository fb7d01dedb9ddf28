using System.Numerics;
using Bascule.Engine.Physics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Physics;

/// <summary>
/// The broadphase reads again only the colliders whose transforms moved (or that were changed); every step's
/// contacts must be those that reading every collider finds. Each case plays the same frames on a scene read
/// either way.
/// </summary>
public sealed class WatchedCollidersTests
{
    private const int Frames = 12;

    /// <summary>A car (a root with a box, and a sensor box on a child) driving at a gate, and a ferry to carry boxes.</summary>
    public sealed class Road
    {
        public Road(PhysicsScene scene)
        {
            Scene = scene;
            Gate = scene.Box("gate", new Vector3(3f, 0f, 0f));
            Car = scene.Box("car", Vector3.Zero, trigger: false);
            Sensor = scene.Box("sensor", new Vector3(0.5f, 0f, 0f), size: new Vector3(0.5f, 0.5f, 0.5f));
            Sensor.Object.SetParent(Car.Object, worldPositionStays: true);
            Ferry = scene.World.CreateObject("ferry");
            Ferry.Transform.Position = new Vector3(0f, 0f, 6f);
            scene.World.Physics.Layers.SetContacts(0, 5, false);
        }

        public PhysicsScene Scene { get; }

        public BoxCollider Gate { get; }

        public BoxCollider Car { get; }

        public BoxCollider Sensor { get; }

        public SceneObject Ferry { get; }

        public void Drive(int frame, float speed = 0.5f) => Car.Transform.Position = new Vector3(frame * speed, 0f, 0f);
    }

    public static TheoryData<string, Action<Road, int>> Cases => new()
    {
        { "moving", (r, f) => r.Drive(f) },
        { "stopping at the gate and going on", (r, f) => r.Drive(f is >= 5 and < 9 ? 5 : f) },
        { "teleported in and out", (r, f) => r.Car.Transform.Position = f % 4 == 1 ? new Vector3(3f, 0f, 0f) : new Vector3(-20f, 0f, 0f) },
        { "disabled at the gate and enabled again", (r, f) => { r.Drive(f is >= 6 ? 6 : f); r.Sensor.Enabled = f is < 7 or >= 10; } },
        { "its object switched off and on", (r, f) => { r.Drive(f is >= 6 ? 6 : f); r.Car.Object.SetActive(f is < 7 or >= 9); } },
        { "re-created at the gate", (r, f) => ReCreate(r, f) },
        { "the gate moved onto the still car", (r, f) => r.Gate.Transform.Position = new Vector3(3f - f * 0.5f, 0f, 0f) },
        { "carried by a moving parent", (r, f) => { if (f == 1) r.Car.Object.SetParent(r.Ferry, worldPositionStays: true); r.Ferry.Transform.Position = new Vector3(f * 0.5f, 0f, 6f - f); } },
        { "its layer changed", (r, f) => { r.Drive(f is >= 6 ? 6 : f); r.Sensor.Object.Layer = f is >= 7 and < 10 ? 5 : 0; } },
        { "its box changed", (r, f) => { r.Sensor.Size = new Vector3(0.5f + f * 0.5f, 0.5f, 0.5f); r.Gate.Center = new Vector3(0f, f >= 9 ? 5f : 0f, 0f); } },
        { "its kind changed", (r, f) => { r.Drive(f is >= 6 ? 6 : f); r.Gate.IsTrigger = f is < 7 or >= 9; r.Sensor.IsTrigger = r.Gate.IsTrigger; } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Contacts_found_from_the_moved_colliders_are_those_of_reading_every_collider(string change, Action<Road, int> frame)
    {
        var watched = new Road(new PhysicsScene());
        var scanned = new Road(new PhysicsScene());
        scanned.Scene.World.Physics.ScanEveryCollider = true;

        var seen = new List<string>();
        for (var f = 0; f < Frames; f++)
        {
            frame(watched, f);
            frame(scanned, f);
            var expected = scanned.Scene.Step();
            Assert.True(expected.SequenceEqual(watched.Scene.Step()), $"{change}, frame {f}: expected {string.Join(" ", expected)}");
            seen.AddRange(expected);
        }
        Assert.True(seen.Count > 0, $"{change}: no contact began or ended");
    }

    // The car's sensor is destroyed at the gate, and a new one made there a frame later.
    private static void ReCreate(Road road, int frame)
    {
        road.Drive(Math.Min(frame, 6));
        if (frame == 7)
            road.Sensor.Object.Destroy();
        if (frame == 8)
        {
            var again = road.Scene.Box("sensor-2", Vector3.Zero, size: new Vector3(0.5f, 0.5f, 0.5f));
            again.Object.SetParent(road.Car.Object);
        }
    }
}
