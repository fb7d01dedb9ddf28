using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Physics;
using Bascule.Engine.Scene;

namespace Bascule.Benchmarks;

/// <summary>
/// A square field of unit boxes, half of them triggers, spaced so that each touches a few neighbours; the
/// field grows with the count, so the boxes stay equally dense. <see cref="Move"/> swings every box about
/// its place, so contacts keep beginning and ending while the field as a whole stays the same.
/// </summary>
public sealed class BoxField
{
    private const float Spacing = 1.5f;

    // One swing about a place, a loop of 21 steps; each box is at its own point of it.
    private static readonly Vector3[] Swing = Enumerable.Range(0, 21)
        .Select(static t => new Vector3(MathF.Sin(t * MathF.Tau / 21f), 0f, MathF.Sin(2f * t * MathF.Tau / 21f)) * 0.4f)
        .ToArray();
    private readonly Vector3[] _places;
    private int _tick;

    public BoxField(int count)
    {
        World = new World();
        Colliders = new BoxCollider[count];
        _places = new Vector3[count];
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (var i = 0; i < count; i++)
        {
            var box = World.CreateObject("box");
            _places[i] = new Vector3(i % side * Spacing, 0f, i / side * Spacing);
            box.Transform.Position = _places[i];
            Colliders[i] = box.AddComponent<BoxCollider>();
            Colliders[i].IsTrigger = i % 2 == 0;
            box.AddComponent<ContactCount>();
        }
    }

    public World World { get; }

    public BoxCollider[] Colliders { get; }

    /// <summary>Contacts begun and ended so far, over all boxes.</summary>
    public long Changes
    {
        get
        {
            var changes = 0L;
            foreach (var collider in Colliders)
                changes += collider.Object.GetComponent<ContactCount>()!.Changes;
            return changes;
        }
    }

    public void Move()
    {
        _tick++;
        for (var i = 0; i < _places.Length; i++)
            Colliders[i].Transform.Position = _places[i] + Swing[(_tick + i * 7) % Swing.Length];
    }

    /// <summary>Counts the contacts that begin and end on its object.</summary>
    private sealed class ContactCount : Component, ITriggerHandler
    {
        public long Changes { get; private set; }

        public void OnTriggerBegin(BoxCollider other) => Changes++;

        public void OnTriggerEnd(BoxCollider other) => Changes++;
    }
}
