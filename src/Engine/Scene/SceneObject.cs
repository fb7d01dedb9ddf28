namespace Bascule.Engine.Scene;

/// <summary>A named node of the scene with a transform, components and children.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _dormant;
    private bool _appliedActive;
    private int _layer;

    internal SceneObject(World world, string name, bool dormant)
    {
        World = world;
        Name = name;
        _dormant = dormant;
        Transform = new Transform(this);
    }

    public World World { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>The layer, 0 to 31, that contacts, raycasts and cameras' culling masks go by (default 0).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is not (>= 0 and < Physics.PhysicsLayers.Count))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31");
            if (value == _layer)
                return;
            _layer = value;
            // What the watchers read from the object includes its layer.
            Transform.Moved();
        }
    }

    /// <summary>Active itself, under active ancestors, and part of the running scene (not a template).</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && !_dormant && (Parent is null || Parent.ActiveInHierarchy);

    public bool IsDestroyed { get; internal set; }

    internal bool IsPendingDestroy { get; set; }

    /// <summary>Children were destroyed and are still listed until the frame's end.</summary>
    internal bool HasDestroyedChildren { get; set; }

    /// <summary>Routines and tweens that end with this object; null until it owns some.</summary>
    internal OwnedWork? Work { get; set; }

    /// <summary>A template is never live: its components do not wake; it serves as the origin of clones.</summary>
    public bool IsTemplate => _dormant || (Parent?.IsTemplate ?? false);

    /// <summary>The slash-separated names from the root down to this object.</summary>
    public string Path => Parent is null ? "/" + Name : Parent.Path + "/" + Name;

    internal List<SceneObject> ChildList => _children;

    internal List<Component> ComponentList => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshActivation();
    }

    public void SetParent(SceneObject? parent, bool worldPositionStays = false)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
                throw new InvalidOperationException($"Cannot make '{Name}' a child of its own descendant '{parent!.Name}'");
        }
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (Parent is null)
            World.RemoveRoot(this);
        else
            Parent._children.Remove(this);
        Parent = parent;
        if (parent is null)
            World.AddRoot(this);
        else
            parent._children.Add(this);
        Transform.Reparent(parent?.Transform);
        if (worldPositionStays)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
        RefreshActivation();
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
                return match;
        }
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
                results.Add(match);
        }
    }

    /// <summary>The first component of kind T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            if (o.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Components of kind T on this object and below it, depth first, in child order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectComponents(results, includeInactive);
        return results;
    }

    public void CollectComponents<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf)
            return;
        GetComponents(results);
        foreach (var child in _children)
            child.CollectComponents(results, includeInactive);
    }

    /// <summary>Finds a descendant by a slash-separated relative path, such as "panel/button".</summary>
    public SceneObject? Find(string path)
    {
        // Walks the names between the slashes in place: finding allocates nothing.
        var current = this;
        var rest = path.AsSpan();
        while (!rest.IsEmpty)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty)
                continue;
            current = current.FindChild(part);
            if (current is null)
                return null;
        }
        return current;
    }

    public SceneObject? FindChild(string name) => FindChild(name.AsSpan());

    private SceneObject? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var child in _children)
        {
            if (name.SequenceEqual(child.Name) && !child.IsDestroyed)
                return child;
        }
        return null;
    }

    /// <summary>Calls the method of that name, if it has one, on every component of this object.</summary>
    public void SendMessage(string methodName, object? argument = null) => World.Messages.Send(this, methodName, argument);

    public void Destroy() => World.Destroy(this);

    public override string ToString() => Path;

    internal void AdoptParent(SceneObject? parent)
    {
        Parent = parent;
        Transform.Reparent(parent?.Transform);
        parent?._children.Add(this);
    }

    internal void SetDormant(bool dormant)
    {
        if (_dormant == dormant)
            return;
        _dormant = dormant;
        RefreshActivation();
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal void RemoveDestroyedChildren()
    {
        HasDestroyedChildren = false;
        _children.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>
    /// Brings the callbacks of this object and its tree in line with whether it is active in the scene.
    /// The whole tree's state is known before any callback runs, so an Awake sees its children active.
    /// </summary>
    internal void RefreshActivation()
    {
        var active = ActiveInHierarchy;
        if (active == _appliedActive)
            return;
        _appliedActive = active;
        if (active)
        {
            // Components are added to during Awake, so walk by index.
            for (var i = 0; i < _components.Count; i++)
                _components[i].WakeUp();
            for (var i = 0; i < _components.Count; i++)
            {
                if (_components[i].Enabled && ActiveInHierarchy)
                    _components[i].SetOn(true);
            }
        }
        else
        {
            Work?.KillAll(World);
            for (var i = 0; i < _components.Count; i++)
            {
                _components[i].SetOn(false);
                _components[i].Work?.KillAll(World);
            }
        }
        for (var i = 0; i < _children.Count; i++)
            _children[i].RefreshActivation();
    }

    private Component Attach(Component component)
    {
        if (IsDestroyed)
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'");
        component.Object = this;
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            component.WakeUp();
            if (component.Enabled && ActiveInHierarchy)
                component.SetOn(true);
        }
        return component;
    }
}
