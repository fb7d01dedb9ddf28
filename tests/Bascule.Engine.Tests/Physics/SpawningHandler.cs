using Bascule.Engine.Physics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Physics;

/// <summary>On its first contact begin, creates a collider and disables another, from inside the handler.</summary>
public sealed class SpawningHandler : Component, ITriggerHandler
{
    public Func<BoxCollider>? Spawn;
    public BoxCollider? Disable;

    public void OnTriggerBegin(BoxCollider other)
    {
        Spawn?.Invoke();
        Spawn = null;
        if (Disable is not null)
            Disable.Enabled = false;
    }

    public void OnTriggerEnd(BoxCollider other)
    {
    }
}
