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
    /// <summary>The most game time one frame catches up in fixed steps; the rest of a longer frame is dropped.</summary>
    public const float MaxFixedCatchUp = 0.25f;

    private static readonly Action<Component> CallUpdate = static c => c.Update();
    private static readonly Action<Component> CallFixedUpdate = static c => c.FixedUpdate();
    private static readonly Action<Component> CallLateUpdate = static c => c.LateUpdate();
    private static readonly Comparison<Component> ByOrder = static (a, b) => a.Order.CompareTo(b.Order);

    private readonly List<SceneObject> _roots = new();
    private readonly MovedTransforms[] _moved = { new(MovedTransforms.Colliders), new(MovedTransforms.StaticRenderers), new(MovedTransforms.WorldMatrices) };
    private readonly PhaseList _updates = new();
    private readonly PhaseList _fixedUpdates = new();
    private readonly PhaseList _lateUpdates = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly List<Component> _pendingComponentDestroy = new();
    private readonly List<SceneObject> _parentsToCompact = new();
    private readonly SceneCloner _cloner = new();
    private List<Component> _startQueue = new();
    private List<Component> _starting = new();
    private bool _rootsToCompact;
    private double _fixedAccumulator;
    private int _nextOrder;

    /// <param name="log">The developer log; a fresh one when null.</param>
    /// <param name="seed">Seed of <see cref="Random"/>: the same seed replays the same numbers.</param>
    public World(Log? log = null, int seed = 1)
    {
        Log = log ?? new Log();
        Seed = seed;
        Clock = new Clock();
        Random = new RandomSource(seed);
        Scheduler = new Scheduler(Clock);
        Tweens = new TweenManager(Clock);
        Animators = new AnimatorSystem(Clock, Log);
        _cloner.Share(typeof(AnimatorController));
        Paths = new PathRegistry(Log);
        Followers = new PathFollowerSystem(Clock);
        Input = new InputState();
        Application = new Application();
        PointerEvents = new PointerEventSystem(this);
        UI = new UISystem(this);
        Audio = new AudioSystem(Clock);
        Matrices = new WorldMatrices(MovedFor(MovedTransforms.WorldMatrices));
        Rendering = new RenderRegistry(Cameras, MovedFor(MovedTransforms.StaticRenderers), Matrices);
        Physics = new PhysicsWorld(MovedFor(MovedTransforms.Colliders));
        Container = new Container(Log);
        Container.BindInstance(this);
        Container.BindInstance(Log);
        Container.BindInstance(Clock);
        Container.BindInstance(Pace);
        Container.BindInstance(Random);
        Container.BindInstance(Scheduler);
        Container.BindInstance(Tweens);
        Container.BindInstance(Animators);
        Container.BindInstance(Paths);
        Container.BindInstance(Input);
        Container.BindInstance(Application);
        Container.BindInstance(Audio);
        Container.BindInstance(UI);
        Container.BindInstance(Rendering);
        Container.BindInstance(Container);
    }

    public Log Log { get; }

    public Clock Clock { get; }

    /// <summary>How many frames of game time the host steps for each frame it shows.</summary>
    public Pace Pace { get; } = new();

    /// <summary>The seed of <see cref="Random"/>.</summary>
    public int Seed { get; }

    /// <summary>The world's seeded random numbers; everything random in a run draws from here.</summary>
    public RandomSource Random { get; }

    public Scheduler Scheduler { get; }

    public TweenManager Tweens { get; }

    /// <summary>The running animators, stepped once per frame right after the tweens.</summary>
    public AnimatorSystem Animators { get; }

    /// <summary>The waypoint paths of the scene, by name.</summary>
    public PathRegistry Paths { get; }

    /// <summary>Moves the enabled path followers each frame, right after the components' Update.</summary>
    public PathFollowerSystem Followers { get; }

    public InputState Input { get; }

    public Application Application { get; }

    /// <summary>Dispatches the frame's pointer input to the UI, right after the frame's time and starts.</summary>
    public PointerEventSystem PointerEvents { get; }

    public Container Container { get; }

    /// <summary>The UI's layout, what its canvases draw, the selected button and the immediate-mode pass.</summary>
    public UISystem UI { get; }

    /// <summary>Playing audio sources and the backend they sound through.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The world matrices kept together for the render list's moving renderers, refreshed at the end of each step.</summary>
    public WorldMatrices Matrices { get; }

    /// <summary>What is drawn: renderers, lights and cameras, rebuilt into a render list by the host after each step.</summary>
    public RenderRegistry Rendering { get; }
    /// <summary>Colliders, trigger contacts and raycasts.</summary>
    public PhysicsWorld Physics { get; }

    /// <summary>The enabled cameras, and the main one.</summary>
    public CameraRegistry Cameras { get; } = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal MessageDispatcher Messages { get; } = new();

    /// <summary>The transforms moved since each watcher (<see cref="MovedTransforms"/>) last looked.</summary>
    internal MovedTransforms MovedFor(int watcher) => _moved[watcher];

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
        if (target.IsDestroyed || target.IsPendingDestroy)
            return;
        target.IsPendingDestroy = true;
        _pendingDestroy.Add(target);
    }

    public void Destroy(Component target)
    {
        if (target.IsDestroyed || target.IsPendingDestroy)
            return;
        target.IsPendingDestroy = true;
        _pendingComponentDestroy.Add(target);
    }

    /// <summary>
    /// Advances the world by one frame of <paramref name="seconds"/> unscaled time. The host writes the frame's
    /// input before the call; then come, in this order: time; starts; pointer events; the fixed steps (each:
    /// trigger contacts, components' FixedUpdate, services' fixed ticks); components' Update; the path
    /// followers; the sweep of stale contacts (<see cref="PhysicsWorld.KeepSwept"/>); services' ticks; routines;
    /// tweens; the animator; LateUpdate and late ticks; and last the structural changes (pending destroys); then
    /// the UI is laid out, the kept world matrices of what moved are made (<see cref="WorldMatrices"/>), and the
    /// frame's input edges are cleared.
    /// </summary>
    public void Step(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A frame lasts a finite number of seconds of zero or more");
        if (Application.QuitRequest is { } reason && Application.TakeQuitRequest())
            Log.Info(reason + ": saving and quitting");
        Stepping?.Invoke(seconds);
        Clock.BeginFrame(seconds);
        RunStarts();
        PointerEvents.Dispatch();
        InputDispatched?.Invoke();
        RunFixedSteps();

        _updates.Run(CallUpdate);
        Followers.Step();
        Physics.SweepStaleContacts();
        Container.Tick();
        Scheduler.Step();
        Tweens.Step();
        Animators.Step();
        _lateUpdates.Run(CallLateUpdate);
        Container.LateTick();
        Audio.Step();

        ApplyDestroys();
        UI.EndFrame();
        Matrices.Refresh();
        Input.EndFrame();
    }

    /// <summary>
    /// Raised right after the frame's pointer events went out, before the physics steps: where a key that stands
    /// for a click acts, so that it takes effect at the very moment of the frame a click does.
    /// </summary>
    public event Action? InputDispatched;

    /// <summary>Raised at the start of each <see cref="Step"/> with its length, the frame's input written: what a recorder of play keeps.</summary>
    public event Action<float>? Stepping;

    /// <summary>Ends the world: disposes the container's services and destroys every object.</summary>
    public void Shutdown()
    {
        Container.Dispose();
        for (var i = 0; i < _roots.Count; i++)
            Destroy(_roots[i]);
        ApplyDestroys();
    }

    internal void Register(Component component)
    {
        component.Order = _nextOrder++;
        var callbacks = component.Callbacks;
        if ((callbacks & OverriddenCallbacks.Kinds.Update) != 0)
            _updates.Add(component);
        if ((callbacks & OverriddenCallbacks.Kinds.FixedUpdate) != 0)
            _fixedUpdates.Add(component);
        if ((callbacks & OverriddenCallbacks.Kinds.LateUpdate) != 0)
            _lateUpdates.Add(component);
    }

    /// <summary>A component turned on before its first frame; its Start runs in the next starts phase.</summary>
    internal void QueueStart(Component component)
    {
        if (component.IsQueuedForStart)
            return;
        component.IsQueuedForStart = true;
        _startQueue.Add(component);
    }

    internal void AddRoot(SceneObject root) => _roots.Add(root);

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    private void RunStarts()
    {
        // Components turned on during a Start join the queue that begins on the next frame.
        (_starting, _startQueue) = (_startQueue, _starting);
        if (!IsInOrder(_starting))
            _starting.Sort(ByOrder);
        for (var i = 0; i < _starting.Count; i++)
        {
            var component = _starting[i];
            component.IsQueuedForStart = false;
            if (!component.IsOn || component.IsStarted)
                continue;
            component.IsStarted = true;
            if ((component.Callbacks & OverriddenCallbacks.Kinds.Start) != 0)
                component.Start();
        }
        _starting.Clear();
    }

    private void RunFixedSteps()
    {
        var step = Clock.FixedDeltaTime;
        if (!(step > 0f))
            return;
        _fixedAccumulator = Math.Min(_fixedAccumulator + Clock.DeltaTime, Math.Max(MaxFixedCatchUp, step));
        try
        {
            while (_fixedAccumulator >= step)
            {
                _fixedAccumulator -= step;
                Clock.BeginFixedStep();
                Physics.Step();
                _fixedUpdates.Run(CallFixedUpdate);
                Container.FixedTick();
            }
        }
        finally
        {
            Clock.EndFixedSteps();
        }
    }

    private void ApplyDestroys()
    {
        // A destroy callback may destroy more; those are applied in the same pass.
        while (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
        {
            for (var i = 0; i < _pendingComponentDestroy.Count; i++)
                DestroyComponent(_pendingComponentDestroy[i]);
            _pendingComponentDestroy.Clear();
            for (var i = 0; i < _pendingDestroy.Count; i++)
                DestroyTree(_pendingDestroy[i]);
            _pendingDestroy.Clear();
        }
        if (_rootsToCompact)
        {
            _rootsToCompact = false;
            _roots.RemoveAll(static r => r.IsDestroyed);
        }
        for (var i = 0; i < _parentsToCompact.Count; i++)
            _parentsToCompact[i].RemoveDestroyedChildren();
        _parentsToCompact.Clear();
        _updates.Compact();
        _fixedUpdates.Compact();
        _lateUpdates.Compact();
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
            _rootsToCompact = true;
        else if (!target.Parent.HasDestroyedChildren)
        {
            target.Parent.HasDestroyedChildren = true;
            _parentsToCompact.Add(target.Parent);
        }
    }

    private void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
            return;
        component.SetOn(false);
        component.Work?.KillAll(this);
        var wasAwake = component.IsAwake;
        component.IsDestroyed = true;
        var callbacks = component.Callbacks;
        if ((callbacks & OverriddenCallbacks.Kinds.Update) != 0)
            _updates.NoteDestroyed();
        if ((callbacks & OverriddenCallbacks.Kinds.FixedUpdate) != 0)
            _fixedUpdates.NoteDestroyed();
        if ((callbacks & OverriddenCallbacks.Kinds.LateUpdate) != 0)
            _lateUpdates.NoteDestroyed();
        if (wasAwake)
            component.OnDestroy();
    }

    private static bool IsInOrder(List<Component> components)
    {
        for (var i = 1; i < components.Count; i++)
        {
            if (components[i - 1].Order > components[i].Order)
                return false;
        }
        return true;
    }
}
