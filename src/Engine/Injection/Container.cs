using System.Runtime.CompilerServices;
using System.Reflection;
using Bascule.Engine.Logging;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Injection;

/// <summary>
/// The dependency-injection container. Binds one shared instance, one instance per injection, or a given
/// instance under a type; fills marked fields, properties and methods; runs the initialise, tick,
/// fixed-tick, late-tick and dispose hooks of what it binds; and keeps the declared signals.
/// </summary>
public sealed class Container
{
    private readonly Dictionary<Type, Binding> _bindings = new();
    private readonly List<Binding> _order = new();
    private readonly Dictionary<Type, InjectionPlan> _plans = new();
    private readonly Dictionary<Type, SignalSlot> _signals = new();
    private readonly List<IDisposable> _perInjectionDisposables = new();
    private readonly Stack<Type> _resolving = new();
    private ITickable[] _tickables = [];
    private IFixedTickable[] _fixedTickables = [];
    private ILateTickable[] _lateTickables = [];
    private readonly Log? _log;
    private readonly Func<Type, object> _resolve;
    private SignalSlot?[] _signalsById = [];
    private bool _initialized;
    private bool _disposed;

    /// <param name="log">Where the initialisation of each service is reported; none when null.</param>
    public Container(Log? log = null)
    {
        _log = log;
        _resolve = Resolve;
    }

    /// <summary>One instance, created on first use (or at <see cref="Initialize"/> when it has hooks), shared by all.</summary>
    public void BindSingle<T>() where T : class => Add(typeof(T), new Binding(typeof(T), Lifetime.Single));

    /// <summary>A new instance for every object that injects it.</summary>
    public void BindPerInjection<T>() where T : class => Add(typeof(T), new Binding(typeof(T), Lifetime.PerInjection));

    /// <summary>The given instance, under <typeparamref name="T"/>. Its hooks run; it is not disposed.</summary>
    public void BindInstance<T>(T instance) where T : class => BindInstance(typeof(T), instance);

    public void BindInstance(Type contract, object instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (!contract.IsInstanceOfType(instance))
            throw new ContainerException($"{instance.GetType().FullName} cannot be bound as {contract.FullName}");
        Add(contract, new Binding(contract, Lifetime.Instance) { Instance = instance });
    }

    public bool HasBinding(Type contract) => _bindings.ContainsKey(contract);

    public T Resolve<T>() where T : class => (T)Resolve(typeof(T));

    public object Resolve(Type contract)
    {
        if (!_bindings.TryGetValue(contract, out var binding))
            throw new ContainerException(_resolving.Count == 0
                ? $"Unable to resolve {contract.FullName}: it was never bound"
                : $"Unable to resolve {contract.FullName} for {_resolving.Peek().FullName}: it was never bound");
        return Provide(binding);
    }

    /// <summary>Creates an object that is not bound, filling its constructor and marked members.</summary>
    public T Instantiate<T>() where T : class => (T)Create(typeof(T));

    /// <summary>Fills the marked fields, properties and methods of an existing object.</summary>
    public void Inject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var plan = PlanFor(target.GetType());
        _resolving.Push(target.GetType());
        try
        {
            foreach (var member in plan.Members)
            {
                if (!member.Optional || _bindings.ContainsKey(member.Type))
                    member.Set(target, Resolve(member.Type));
            }
            foreach (var method in plan.Methods)
                method.Invoke(target, _resolve);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
        }
        finally
        {
            _resolving.Pop();
        }
    }

    /// <summary>Injects every component of the tree, inactive objects included.</summary>
    public void InjectTree(SceneObject root)
    {
        foreach (var component in root.ComponentList)
            Inject(component);
        foreach (var child in root.ChildList)
            InjectTree(child);
    }

    /// <summary>Runs the installers (each injected first), in order.</summary>
    public void Install(params IInstaller[] installers)
    {
        foreach (var installer in installers)
        {
            Inject(installer);
            installer.InstallBindings();
        }
    }

    /// <summary>Creates every shared service that has a hook and calls the initialise hooks once, in binding order.</summary>
    public void Initialize()
    {
        if (_initialized)
            throw new ContainerException("The container is already initialised");
        _initialized = true;
        var ticks = new List<ITickable>();
        var fixedTicks = new List<IFixedTickable>();
        var lateTicks = new List<ILateTickable>();
        var initializables = new List<IInitializable>();
        foreach (var binding in _order)
        {
            if (binding.Lifetime == Lifetime.PerInjection || !HasHook(binding.Type, binding.Instance))
                continue;
            var instance = Provide(binding);
            if (instance is IInitializable initializable) initializables.Add(initializable);
            if (instance is ITickable tickable) ticks.Add(tickable);
            if (instance is IFixedTickable fixedTickable) fixedTicks.Add(fixedTickable);
            if (instance is ILateTickable lateTickable) lateTicks.Add(lateTickable);
        }
        _tickables = ticks.ToArray();
        _fixedTickables = fixedTicks.ToArray();
        _lateTickables = lateTicks.ToArray();
        foreach (var initializable in initializables)
        {
            _log?.Info("Initialize " + initializable.GetType().FullName);
            initializable.Initialize();
        }
    }

    public void Tick()
    {
        foreach (var tickable in _tickables)
            tickable.Tick();
    }

    public void FixedTick()
    {
        foreach (var tickable in _fixedTickables)
            tickable.FixedTick();
    }

    public void LateTick()
    {
        foreach (var tickable in _lateTickables)
            tickable.LateTick();
    }

    /// <summary>Disposes the shared services it created and the per-injection instances, newest first.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _tickables = [];
        _fixedTickables = [];
        _lateTickables = [];
        for (var i = _perInjectionDisposables.Count - 1; i >= 0; i--)
            _perInjectionDisposables[i].Dispose();
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            if (_order[i].Lifetime == Lifetime.Single && _order[i].Instance is IDisposable disposable)
                disposable.Dispose();
        }
    }

    /// <summary>Declares a signal type; it must derive from one of the arity bases of <see cref="Signal"/>.</summary>
    public void DeclareSignal(Type signalType)
    {
        var arity = Signal.ArityOf(signalType);
        if (arity < 0)
            throw new ContainerException($"{signalType.FullName} is not a signal type");
        _signals[signalType] = new SignalSlot(signalType, arity);
        Array.Clear(_signalsById);
    }

    public void DeclareSignal<T>() where T : Signal => DeclareSignal(typeof(T));

    public bool IsSignalDeclared(Type signalType) => _signals.ContainsKey(signalType);

    /// <summary>The declared signal of that type.</summary>
    /// <exception cref="ContainerException">The type was never declared.</exception>
    public SignalSlot ResolveSignal(Type signalType) =>
        _signals.TryGetValue(signalType, out var slot)
            ? slot
            : throw new ContainerException($"Unable to resolve signal {signalType.FullName}: it was never declared");

    /// <summary>The declared signal of type <typeparamref name="T"/>, found through a per-type index after the first look-up.</summary>
    /// <exception cref="ContainerException">The type was never declared.</exception>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public SignalSlot ResolveSignal<T>() where T : Signal
    {
        var id = SignalTypeId<T>.Value;
        var cache = _signalsById;
        if ((uint)id < (uint)cache.Length && cache[id] is { } slot)
            return slot;
        return CacheSignal(typeof(T), id);
    }

    private SignalSlot CacheSignal(Type signalType, int id)
    {
        var slot = ResolveSignal(signalType);
        if (id >= _signalsById.Length)
            Array.Resize(ref _signalsById, Math.Max(id + 1, _signalsById.Length * 2));
        _signalsById[id] = slot;
        return slot;
    }

    private void Add(Type contract, Binding binding)
    {
        if (_initialized && binding.Lifetime != Lifetime.Instance && HasHook(binding.Type, null))
            throw new ContainerException($"{contract.FullName} has hooks and is bound after initialisation");
        if (!_bindings.TryAdd(contract, binding))
            throw new ContainerException($"{contract.FullName} is already bound");
        _order.Add(binding);
    }

    private object Provide(Binding binding)
    {
        switch (binding.Lifetime)
        {
            case Lifetime.Instance:
                return binding.Instance!;
            case Lifetime.Single:
                if (binding.Instance is null)
                    binding.Instance = Create(binding.Type, binding);
                return binding.Instance;
            default:
                var created = Create(binding.Type);
                if (created is IDisposable disposable)
                    _perInjectionDisposables.Add(disposable);
                return created;
        }
    }

    private object Create(Type type, Binding? shared = null)
    {
        if (_resolving.Contains(type))
            throw new ContainerException($"Circular dependency while creating {type.FullName}: {string.Join(" <- ", _resolving.Select(t => t.Name))}");
        var plan = PlanFor(type);
        if (plan.Constructor is null)
            throw new ContainerException($"{type.FullName} cannot be created: it is abstract or an interface");
        object instance;
        _resolving.Push(type);
        try
        {
            instance = plan.Constructor.Invoke(null, _resolve)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
            throw;
        }
        finally
        {
            _resolving.Pop();
        }
        // A shared instance is visible before its members are filled, so members may refer back to it.
        if (shared is not null)
            shared.Instance = instance;
        Inject(instance);
        return instance;
    }

    private InjectionPlan PlanFor(Type type)
    {
        if (!_plans.TryGetValue(type, out var plan))
            _plans[type] = plan = InjectionPlan.For(type);
        return plan;
    }

    private static bool HasHook(Type type, object? instance)
    {
        var t = instance?.GetType() ?? type;
        return typeof(IInitializable).IsAssignableFrom(t) || typeof(ITickable).IsAssignableFrom(t)
            || typeof(IFixedTickable).IsAssignableFrom(t) || typeof(ILateTickable).IsAssignableFrom(t)
            || typeof(IDisposable).IsAssignableFrom(t);
    }

    private enum Lifetime
    {
        Single,
        PerInjection,
        Instance,
    }

    private sealed class Binding(Type type, Lifetime lifetime)
    {
        public Type Type { get; } = type;

        public Lifetime Lifetime { get; } = lifetime;

        public object? Instance { get; set; }
    }
}
