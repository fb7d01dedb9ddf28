namespace Bascule.Engine.Scene;

/// <summary>
/// The transforms that moved since a watcher last looked, each listed once however often it moved. A watcher
/// (the physics world's colliders, the render list's static renderers, the kept world matrices) counts its items on their transforms
/// with <see cref="Transform.Watch"/>: only a transform with a watched item at or below it is listed, and
/// <see cref="TakeObjects"/> walks from the listed ones down to the objects whose items may have moved. The list
/// has room for every transform that may be listed, made when items are watched, so a step never grows it.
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
    // Transforms with a watched item at or below them: the most that can be listed at once.
    private int _listable;

    public MovedTransforms(int watcher) => _watcher = watcher;

    public int MovedCount => _count;

    public void Add(Transform transform)
    {
        // Only a transform unwatched after it was listed can leave the list short of room.
        if (_count == _moved.Length)
            Array.Resize(ref _moved, _count * 2);
        _moved[_count++] = transform;
    }

    /// <summary>A transform came to hold watched items at or below it (+1), or no longer does (-1).</summary>
    public void CountListable(int change)
    {
        _listable += change;
        if (_listable > _moved.Length)
            Array.Resize(ref _moved, Math.Max(_listable, _moved.Length * 2));
    }

    /// <summary>
    /// Shows <paramref name="visitor"/> every object at or below a listed transform that holds a watched item
    /// (an object may come more than once), and empties the list.
    /// </summary>
    public void TakeObjects(IMovedObjectVisitor visitor)
    {
        for (var i = 0; i < _count; i++)
        {
            var moved = _moved[i];
            moved.Unlist(_watcher);
            VisitWatched(moved.Object, visitor);
        }
        Forget();
    }

    /// <summary>Empties the list unseen: the watcher reads all its items anew.</summary>
    public void Forget()
    {
        for (var i = 0; i < _count; i++)
            _moved[i].Unlist(_watcher);
        Array.Clear(_moved, 0, _count);
        _count = 0;
    }

    private void VisitWatched(SceneObject from, IMovedObjectVisitor visitor)
    {
        if (from.Transform.WatchedBelow(_watcher) == 0)
            return;
        visitor.Visit(from);
        var children = from.ChildList;
        for (var i = 0; i < children.Count; i++)
            VisitWatched(children[i], visitor);
    }
}
