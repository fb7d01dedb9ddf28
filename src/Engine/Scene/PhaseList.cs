namespace Bascule.Engine.Scene;

/// <summary>
/// The components of one frame phase, in registration order. Destroyed components stay in place, skipped,
/// until <see cref="Compact"/> runs at the frame's end, so nothing is removed while a phase walks the list.
/// </summary>
internal sealed class PhaseList
{
    private readonly List<Component> _items = new();
    private bool _hasDestroyed;

    public int Count => _items.Count;

    public Component this[int index] => _items[index];

    public void Add(Component component) => _items.Add(component);

    public void NoteDestroyed() => _hasDestroyed = true;

    /// <summary>Calls <paramref name="callback"/> on every running component; those added meanwhile wait for the next frame.</summary>
    public void Run(Action<Component> callback)
    {
        var count = _items.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _items[i];
            if (component.IsOn && component.IsStarted)
                callback(component);
        }
    }

    public void Compact()
    {
        if (!_hasDestroyed)
            return;
        _hasDestroyed = false;
        _items.RemoveAll(static c => c.IsDestroyed);
    }
}
