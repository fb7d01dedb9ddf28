using Bascule.Engine.Animation;
using Bascule.Engine.Audio;
using Bascule.Engine.Coroutines;
using Bascule.Engine.Injection;
using Bascule.Engine.Input;
using Bascule.Engine.Logging;
using Bascule.Engine.Paths;
using Bascule.Engine.Physics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;
using Bascule.Engine.Timing;
using Bascule.Engine.Tweens;
using Bascule.Engine.UI;

namespace Bascule.Engine;

/// <summary>
/// One running world: the scene, its clock, scheduler, tweens, container and input. <see cref="Step"/> advances
/// everything by one frame, so tests, the headless runner and the window drive the same code.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly SceneCloner _cloner = new();
    private double _fixedAccumulator;
    private int _nextOrder;

    public World(Log? log = null)
    {
        Log = log ?? new Log();
        Clock = new Clock();
        Scheduler = new Scheduler(Clock);
        Tweens = new TweenManager(Clock);
        Animators = new AnimatorSystem(Clock, Log);
        _cloner.Share(typeof(AnimatorController));
        Paths = new PathRegistry(Log);
        Input = new InputState();
        Application = new Application();
        PointerEvents = new PointerEventSystem(this);
        Audio = new AudioSystem(Clock);
        Rendering = new RenderRegistry(Cameras);
        Container = new Container(Log);
        Container.BindInstance(this);
        Container.BindInstance(Log);
        Container.BindInstance(Clock);
        Container.BindInstance(Scheduler);
        Container.BindInstance(Tweens);
        Container.BindInstance(Animators);
        Container.BindInstance(Paths);
        Container.BindInstance(Input);
        Container.BindInstance(Application);
        Container.BindInstance(Audio);
        Container.BindInstance(Rendering);
        Container.BindInstance(Container);
    }

    public Log Log { get; }

    public Clock Clock { get; }

    public Scheduler Scheduler { get; }

    public TweenManager Tweens { get; }

    /// <summary>The running animators, stepped once per frame right after the tweens.</summary>
    public AnimatorSystem Animators { get; }

    /// <summary>The waypoint paths of the scene, by name.</summary>
    public PathRegistry Paths { get; }

    public InputState Input { get; }

    public Application Application { get; }

    /// <summary>Dispatches the frame's pointer input to the UI, right after the frame's time and starts.</summary>
    public PointerEventSystem PointerEvents { get; }

    public Container Container { get; }

    /// <summary>Playing audio sources and the backend they sound through.</summary>
    public AudioSystem Audio { get; }

    /// <summary>What is drawn: renderers, lights and cameras, rebuilt into a render list by the host after each step.</summary>
    public RenderRegistry Rendering { get; }
    /// <summary>Colliders, trigger contacts and raycasts.</summary>
    public PhysicsWorld Physics { get; } = new();

    /// <summary>The enabled cameras, and the main one.</summary>
    public CameraRegistry Cameras { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal MessageDispatcher Messages { get; } = new();

    internal SceneCloner Cloner => _cloner;

    /// <summary>Creates a live, active object under <paramref name="parent"/> (or at the root).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var created = new SceneObject(this, name, dormant: false);
        created.AdoptParent(parent);
        if (parent is null)
            _roots.Add(created);
        created.RefreshActivation();
        return created;
    }

    /// <summary>Creates a template: an object tree that never runs and serves as the origin of clones.</summary>
    public SceneObject CreateTemplate(string name) => new(this, name, dormant: true);

    /// <summary>
    /// Copies <paramref name="origin"/> under <paramref name="parent"/>. <paramref name="beforeWake"/> runs on
    /// the copy before any of its components wakes (the place to inject it).
    /// </summary>
    public SceneObject Instantiate(SceneObject origin, SceneObject? parent, Action<SceneObject>? beforeWake = null)
    {
        var copy = _cloner.Clone(origin, parent);
        if (parent is null)
            _roots.Add(copy);
        beforeWake?.Invoke(copy);
        copy.SetDormant(false);
        return copy;
    }

    /// <summary>Finds an object by its path from the root, such as "/scenery/music"; inactive objects count.</summary>
    public SceneObject? Find(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return null;
        foreach (var root in _roots)
        {
            if (root.Name != parts[0] || root.IsDestroyed)
                continue;
            return parts.Length == 1 ? root : root.Find(parts[1]);
        }
        return null;
    }

    /// <summary>Every component of kind T in the scene, in tree order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var root in _roots)
            root.CollectComponents(results, includeInactive);
        return results;
    }

    /// <summary>Destroys the object and its tree at the end of the current frame.</summary>
    public void Destroy(SceneObject target)
    {
        if (!target.IsDestroyed && !_pendingDestroy.Contains(target))
            _pendingDestroy.Add(target);
    }

    public void Destroy(Component target)
    {
        if (!target.IsDestroyed && !_pendingComponentDestroy.Contains(target))
            _pendingComponentDestroy.Add(target);
    }

    /// <summary>Advances the world by one frame of <paramref name="seconds"/> unscaled time.</summary>
    public void Step(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A frame lasts a finite number of seconds of zero or more");
        Clock.BeginFrame(seconds);
        RunStarts();
        PointerEvents.Dispatch();

        _fixedAccumulator += Clock.DeltaTime;
        var fixedStep = Clock.FixedDeltaTime;
        while (fixedStep > 0f && _fixedAccumulator >= fixedStep)
        {
            _fixedAccumulator -= fixedStep;
            Physics.Step();
            ForEachRunning(static c => c.FixedUpdate());
            Container.FixedTick();
        }

        ForEachRunning(static c => c.Update());
        Container.Tick();
        Scheduler.Step();
        Tweens.Step();
        Animators.Step();
        ForEachRunning(static c => c.LateUpdate());
        Container.LateTick();
        Audio.Step();

        ApplyDestroys();
        Input.EndFrame();
    }

    /// <summary>Ends the world: disposes the container's services and destroys every object.</summary>
    public void Shutdown()
    {
        Container.Dispose();
        foreach (var root in _roots.ToArray())
            Destroy(root);
        ApplyDestroys();
    }

    internal void Register(Component component)
    {
        component.Order = _nextOrder++;
        _components.Add(component);
    }

    internal void AddRoot(SceneObject root) => _roots.Add(root);

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    private void RunStarts()
    {
        // Components that wake during a Start begin on the next frame.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _components[i];
            if (component.IsOn && !component.IsStarted)
            {
                component.IsStarted = true;
                component.Start();
            }
        }
    }

    private void ForEachRunning(Action<Component> callback)
    {
        // Components added during the pass are appended and wait for their Start next frame.
        var count = _components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _components[i];
            if (component.IsOn && component.IsStarted)
                callback(component);
        }
    }

    private void ApplyDestroys()
    {
        while (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
        {
            for (var i = 0; i < _pendingComponentDestroy.Count; i++)
                DestroyComponent(_pendingComponentDestroy[i]);
            _pendingComponentDestroy.Clear();
            for (var i = 0; i < _pendingDestroy.Count; i++)
                DestroyTree(_pendingDestroy[i]);
            _pendingDestroy.Clear();
        }
        _components.RemoveAll(static c => c.IsDestroyed);
    }

    private void DestroyTree(SceneObject target)
    {
        if (target.IsDestroyed)
            return;
        target.IsDestroyed = true;
        target.RefreshActivation();
        for (var i = target.ChildList.Count - 1; i >= 0; i--)
            DestroyTree(target.ChildList[i]);
        foreach (var component in target.ComponentList)
            DestroyComponent(component);
        if (target.Parent is null)
            _roots.Remove(target);
        else
            target.Parent.ChildList.Remove(target);
    }

    private static void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
            return;
        component.SetOn(false);
        var wasAwake = component.IsAwake;
        component.IsDestroyed = true;
        if (wasAwake)
            component.OnDestroy();
    }
}
