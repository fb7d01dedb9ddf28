using System.Numerics;
using Bascule.Engine.Physics;

namespace Bascule.Engine.Tests.Physics;

public sealed class BroadphaseTests
{
    private const int Boxes = 240;
    private uint _seed = 12345;

    // With a group of boxes far away, the cells in use are spread too thinly for a bucket each and are hashed.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReportedContactsAlwaysMatchTestingEveryPair(bool withFarGroup)
    {
        var scene = new PhysicsScene();
        var layers = scene.World.Physics.Layers;
        layers.SetName(8, "Vehicles");
        layers.SetContacts(8, 8, makeContacts: false);
        var colliders = new List<BoxCollider>();
        var velocities = new List<Vector3>();
        for (var i = 0; i < Boxes; i++)
        {
            var size = new Vector3(Next(0.2f, 3f), Next(0.2f, 3f), Next(0.2f, 3f));
            var offset = withFarGroup && i % 4 == 1 ? 100_000f : 0f;
            colliders.Add(scene.Box("b" + i, new Vector3(offset + Next(-60f, 60f), Next(-2f, 2f), Next(-8f, 8f)),
                trigger: i % 2 == 0, layer: i % 3 == 0 ? 8 : 0, size: size));
            velocities.Add(new Vector3(Next(-0.5f, 0.5f), Next(-0.1f, 0.1f), Next(-0.5f, 0.5f)));
        }
        // Rotated and scaled boxes have larger world boxes than their size; the last two are far larger than
        // the others, like a lake and a road, and cross each other.
        colliders[0].Transform.EulerAnglesDegrees = new Vector3(0f, 45f, 30f);
        colliders[1].Transform.LocalScale = new Vector3(4f, 1f, 1f);
        colliders[Boxes - 2].Transform.LocalScale = new Vector3(100f, 1f, 20f);
        colliders[Boxes - 1].Transform.LocalScale = new Vector3(8f, 2f, 200f);

        var reported = new HashSet<string>();
        for (var step = 0; step < 160; step++)
        {
            // Halfway, every box jumps: the boxes bunch up along X and spread out along Z.
            var squeeze = step == 80;
            for (var i = 0; i < Boxes; i++)
            {
                var transform = colliders[i].Transform;
                transform.Position = squeeze
                    ? new Vector3(transform.Position.X * 0.05f, transform.Position.Y, Next(-200f, 200f))
                    : transform.Position + velocities[i];
                if (Next(0f, 1f) < 0.02f)
                    colliders[i].Enabled = !colliders[i].Enabled;
            }
            foreach (var entry in scene.Step())
            {
                var begun = entry.Contains('+');
                var key = entry.Replace(begun ? '+' : '-', '|');
                Assert.True(begun ? reported.Add(key) : reported.Remove(key), $"step {step}: {entry} does not follow from the contacts before");
            }
            Assert.Equal(AllPairs(colliders, layers), reported);
        }
    }

    [Fact]
    public void AStepAllocatesNothingOnceWarm()
    {
        var world = new World();
        var counters = new List<ContactCounter>();
        var colliders = new List<BoxCollider>();
        for (var i = 0; i < 400; i++)
        {
            var box = world.CreateObject("box");
            var collider = box.AddComponent<BoxCollider>();
            collider.IsTrigger = i % 2 == 0;
            colliders.Add(collider);
            counters.Add(box.AddComponent<ContactCounter>());
        }
        void Run(int steps, int from)
        {
            for (var s = from; s < from + steps; s++)
            {
                // Each box swings to and fro about its place, so contacts begin and end all the time.
                for (var i = 0; i < colliders.Count; i++)
                    colliders[i].Transform.Position = new Vector3(i * 1.1f + MathF.Sin(s * 0.3f + i * 2.1f) * 0.6f, 0f, (i % 7) * 0.9f);
                world.Step(world.Clock.FixedDeltaTime);
            }
        }
        Run(100, 0);
        var endsBefore = counters.Sum(c => c.Ends);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(100, 100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(counters.Sum(c => c.Ends) > endsBefore + 100, "the boxes should keep making and ending contacts");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AStepAllocatesNothingWhileTheBoxesSpreadOverMoreGround()
    {
        // Two blocks of unit boxes, each box alone in its cell of the grid, drift apart: the cells in use stay
        // as many while the ground they cover grows with every step.
        var world = new World();
        var boxes = new List<BoxCollider>();
        for (var i = 0; i < 100; i++)
        {
            var collider = world.CreateObject("box").AddComponent<BoxCollider>();
            collider.IsTrigger = true;
            boxes.Add(collider);
        }
        void Place(int gap)
        {
            for (var i = 0; i < boxes.Count; i++)
            {
                var column = i % 10 + (i < 50 ? 0 : 10 + gap);
                boxes[i].Transform.Position = new Vector3(2f * column + 1f, 0f, 2f * (i / 10 % 5) + 1f);
            }
            world.Step(world.Clock.FixedDeltaTime);
        }
        Place(0);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var gap = 1; gap <= 30; gap++)
            Place(gap);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static HashSet<string> AllPairs(List<BoxCollider> colliders, PhysicsLayers layers)
    {
        var pairs = new HashSet<string>();
        for (var i = 0; i < colliders.Count; i++)
        {
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var (a, b) = (colliders[i], colliders[j]);
                if (a.Enabled && b.Enabled && (a.IsTrigger || b.IsTrigger)
                    && layers.MakeContacts(a.Object.Layer, b.Object.Layer) && a.Bounds.Intersects(b.Bounds))
                {
                    pairs.Add(a.Object.Name + "|" + b.Object.Name);
                    pairs.Add(b.Object.Name + "|" + a.Object.Name);
                }
            }
        }
        return pairs;
    }

    // A small fixed generator, so every run moves the boxes the same way.
    private float Next(float min, float max)
    {
        _seed = _seed * 1664525u + 1013904223u;
        return min + (_seed >> 8) / (float)(1 << 24) * (max - min);
    }
}
