namespace Bascule.Engine.Scene;

/// <summary>
/// The transforms that moved since a watcher last looked, each listed once however often it moved. A watcher
/// (the physics world's colliders, the render list's static renderers, the kept world matrices) counts its items on their transforms
/// with <see cref="Transform.Watch"/>: only a transform with a watched item at or below it is listed, and
/// <see cref="TakeObjects"/> walks from the listed ones down to the objects whose items may have moved.
/// </summary>
internal sealed class MovedTransforms
{
    /// <summary>The physics world's colliders.</summary>
    public const int Colliders = 0;

    /// <summary>The render list's static renderers.</summary>
    public const int StaticRenderers = 1;

    /// <summary>The transforms whose world matrices are kept together (<see cref="Scene.WorldMatrices"/>).</summary>
    public const int WorldMatrices = 2;

    public const int Count = 3;

    private readonly int _watcher;
    private Transform[] _moved = new Transform[64];
    private int _count;

    public MovedTransforms(int watcher) => _watcher = watcher;

    public int MovedCount => _count;

    public void Add(Transform transform)
    {
        if (_count == _moved.Length)
            Array.Resize(ref _moved, _count * 2);
        _moved[_count++] = transform;
    }

    /// <summary>
    /// Adds to <paramref name="objects"/> every object at or below a listed transform that holds a watched item
    /// (an object may come more than once), and empties the list.
    /// </summary>
    public void TakeObjects(List<SceneObject> objects)
    {
        for (var i = 0; i < _count; i++)
        {
            var moved = _moved[i];
            moved.Unlist(_watcher);
            AddWatched(moved.Object, objects);
        }
        Array.Clear(_moved, 0, _count);
        _count = 0;
    }

    private void AddWatched(SceneObject from, List<SceneObject> objects)
    {
        if (from.Transform.WatchedBelow(_watcher) == 0)
            return;
        objects.Add(from);
        var children = from.ChildList;
        for (var i = 0; i < children.Count; i++)
            AddWatched(children[i], objects);
    }
}
