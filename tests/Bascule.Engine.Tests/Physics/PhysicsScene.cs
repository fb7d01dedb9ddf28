using System.Numerics;
using Bascule.Engine.Physics;

namespace Bascule.Engine.Tests.Physics;

/// <summary>A world of unit boxes with contact recorders sharing one log, stepped one fixed step at a time.</summary>
public sealed class PhysicsScene
{
    public World World { get; } = new();

    public List<string> Log { get; } = new();

    public BoxCollider Box(string name, Vector3 position, bool trigger = true, int layer = 0, Vector3? size = null)
    {
        var box = World.CreateObject(name);
        box.Layer = layer;
        box.Transform.Position = position;
        var collider = box.AddComponent<BoxCollider>();
        collider.IsTrigger = trigger;
        collider.Size = size ?? Vector3.One;
        box.AddComponent<ContactRecorder>().Log = Log;
        return collider;
    }

    /// <summary>One frame of exactly one fixed step; returns what was logged in it and clears the log.</summary>
    public string[] Step()
    {
        World.Step(World.Clock.FixedDeltaTime);
        var logged = Log.ToArray();
        Log.Clear();
        return logged;
    }
}
