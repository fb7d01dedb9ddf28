namespace Bascule.Engine.Content;

/// <summary>
/// An event a component exposes for content to wire: persistent listeners, each a method without arguments on
/// a component, written in content as <c>[{ "object": "path", "component": "Type", "method": "Name" }]</c> and
/// bound into delegates once, when the file loads; and listeners added by code. <see cref="Invoke"/> calls the
/// persistent ones in file order, then the added ones in the order they were added. It does not allocate.
/// </summary>
public sealed class ContentEvent
{
    private readonly Action[] _persistent;
    // Replaced, never changed in place, so a listener added or removed during Invoke takes effect next time.
    private Action[] _added = [];

    public ContentEvent() => _persistent = [];

    internal ContentEvent(Action[] persistent, Action[] added)
    {
        _persistent = persistent;
        _added = added;
    }

    /// <summary>How many listeners content wired.</summary>
    public int PersistentCount => _persistent.Length;

    /// <summary>The component the persistent listener at <paramref name="index"/> calls.</summary>
    public object? GetPersistentTarget(int index) => _persistent[index].Target;

    /// <summary>The name of the method the persistent listener at <paramref name="index"/> calls.</summary>
    public string GetPersistentMethodName(int index) => _persistent[index].Method.Name;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _added = CopyOnWrite.Append(_added, listener);
    }

    /// <summary>Removes the last added listener equal to <paramref name="listener"/>; persistent ones stay.</summary>
    public void RemoveListener(Action listener)
    {
        var index = Array.LastIndexOf(_added, listener);
        if (index >= 0)
            _added = CopyOnWrite.RemoveAt(_added, index);
    }

    public void Invoke()
    {
        var persistent = _persistent;
        for (var i = 0; i < persistent.Length; i++)
            persistent[i]();
        var added = _added;
        for (var i = 0; i < added.Length; i++)
            added[i]();
    }

    /// <summary>A copy whose listeners went through <paramref name="rebind"/> (the cloner points them at the copied tree).</summary>
    internal ContentEvent Copy(Func<Delegate, Delegate> rebind) => new(Rebound(_persistent, rebind), Rebound(_added, rebind));

    private static Action[] Rebound(Action[] listeners, Func<Delegate, Delegate> rebind)
    {
        var copy = new Action[listeners.Length];
        for (var i = 0; i < copy.Length; i++)
            copy[i] = (Action)rebind(listeners[i]);
        return copy;
    }
}
