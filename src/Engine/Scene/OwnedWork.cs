using Bascule.Engine.Coroutines;
using Bascule.Engine.Tweens;

namespace Bascule.Engine.Scene;

/// <summary>
/// The routines and tweens that end with their owner, a component or a scene object: they are killed when
/// the owner is destroyed or leaves the running scene. Handles that ended on their own are pruned as the
/// list fills, so an owner that keeps starting short work holds only what is still running.
/// </summary>
internal sealed class OwnedWork
{
    private readonly List<RoutineHandle> _routines = new();
    private readonly List<Tween> _tweens = new();

    /// <summary>Handles held, the running and those not yet pruned.</summary>
    public int Held => _routines.Count + _tweens.Count;

    /// <summary>The work list of <paramref name="owner"/>, which must be running in the scene.</summary>
    public static OwnedWork Of(object owner, string what)
    {
        ArgumentNullException.ThrowIfNull(owner);
        switch (owner)
        {
            case Component component:
                if (component.IsDestroyed || !component.Object.ActiveInHierarchy)
                    throw new InvalidOperationException($"Cannot give {what} to a component of '{component.Object.Name}' that is destroyed or inactive");
                return component.Work ??= new OwnedWork();
            case SceneObject sceneObject:
                if (!sceneObject.ActiveInHierarchy)
                    throw new InvalidOperationException($"Cannot give {what} to '{sceneObject.Name}': it is destroyed or inactive");
                return sceneObject.Work ??= new OwnedWork();
            default:
                throw new ArgumentException($"An owner is a component or a scene object, not {owner.GetType().Name}", nameof(owner));
        }
    }

    public void Add(Scheduler scheduler, RoutineHandle handle)
    {
        if (_routines.Count == _routines.Capacity)
            PruneRoutines(scheduler);
        _routines.Add(handle);
    }

    public void Add(Tween tween)
    {
        if (_tweens.Count == _tweens.Capacity)
            PruneTweens();
        _tweens.Add(tween);
    }

    public void KillAll(World world)
    {
        for (var i = 0; i < _routines.Count; i++)
            world.Scheduler.Kill(_routines[i]);
        _routines.Clear();
        for (var i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i].Node is { Parent: null })
                _tweens[i].Kill();
        }
        _tweens.Clear();
    }

    private void PruneRoutines(Scheduler scheduler)
    {
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            if (scheduler.IsValid(_routines[i]))
                _routines[kept++] = _routines[i];
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    private void PruneTweens()
    {
        var kept = 0;
        for (var i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i].IsActive)
                _tweens[kept++] = _tweens[i];
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }
}
