/*
 * Exercises the container's bindings, its lifecycle hooks, its error messages and its signals.
 * Small private classes act as services and consumers: they record what was called on them or what
 * was injected, and the tests read those records afterwards. Bindings are declared first and
 * resolved or instantiated later. The hook test goes through a world, which drives its container
 * during Step and Shutdown.
 */
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;

namespace Bascule.Engine.Tests.Injection;

public class ContainerTests
{
    /// <summary>
    /// Bound in none of these tests, so it serves both as the missing optional dependency and as
    /// the cause of a nested fault.
    /// </summary>
    private sealed class Clock2;

    private sealed class Service : IInitializable, ITickable, IFixedTickable, IDisposable
    {
        public List<string> Calls { get; } = new();
        public void Initialize() => Calls.Add("init");
        public void Tick() => Calls.Add("tick");
        public void FixedTick() => Calls.Add("fixed");
        public void Dispose() => Calls.Add("dispose");
    }

    private sealed class PerUse : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }

    private sealed class Consumer
    {
        [Inject] private Service _service = null!;
        [Inject] public PerUse First = null!;
        [Inject] public PerUse Second = null!;
        [Inject(Optional = true)] public Clock2? Missing = null;
        public Service Service => _service;
        public string? Constructed;

        /// <summary>
        /// Compares its argument with the injected field, so "fields first" results only if the
        /// field was filled before this method ran and both came from the same shared service.
        /// </summary>
        [Inject]
        private void Construct(Service service) => Constructed = service == _service ? "fields first" : "wrong";
    }

    private sealed class SelfReferring : IInitializable
    {
        [Inject] public SelfReferring Self = null!;
        public void Initialize() { }
    }

    /// <summary>
    /// Two inject methods declared on one class are refused. A base class and a derived class may
    /// have one each, as InjectionCostTests shows.
    /// </summary>
    private sealed class TwoMethods
    {
        [Inject] public void A() { }
        [Inject] public void B() { }
    }

    private sealed class NeedsMissing(Clock2 clock)
    {
        public Clock2 Clock { get; } = clock;
    }

    [Fact]
    public void Shared_and_per_injection_bindings_with_fields_and_methods()
    {
        var container = new Container();
        container.BindSingle<Service>();
        container.BindPerInjection<PerUse>();

        var a = container.Instantiate<Consumer>();
        var b = container.Instantiate<Consumer>();

        Assert.Same(a.Service, b.Service);
        // Per-injection binding makes a new object for each member, even for two members of the
        // same consumer.
        Assert.NotSame(a.First, a.Second);
        Assert.NotSame(a.First, b.First);
        Assert.Null(a.Missing);
        Assert.Equal("fields first", a.Constructed);
    }

    [Fact]
    public void Hooks_run_in_the_frame_and_dispose_reaches_per_injection_instances()
    {
        var world = new World();
        world.Container.BindSingle<Service>();
        world.Container.BindPerInjection<PerUse>();
        // Initialize comes after the bindings and before the first step, which gives "init" its
        // place at the head of the recorded calls.
        world.Container.Initialize();
        var service = world.Container.Resolve<Service>();
        var perUse = world.Container.Resolve<PerUse>();

        world.Step(0.02f);
        world.Shutdown();

        // One step of 0.02 s yields a single fixed tick, which runs before the ordinary tick;
        // disposal comes from Shutdown.
        Assert.Equal(["init", "fixed", "tick", "dispose"], service.Calls);
        // The container must keep track of per-injection objects it hands out, or Shutdown could
        // not dispose this one.
        Assert.True(perUse.Disposed);
    }

    [Fact]
    public void Initialisation_is_logged_per_service()
    {
        var sink = new MemoryLogSink();
        var container = new Container(new Log(sink));
        container.BindSingle<Service>();

        // Service is never resolved here, so Initialize itself must reach bound services that no
        // one has asked for yet.
        container.Initialize();

        Assert.True(sink.Contains(LogLevel.Info, "Initialize " + typeof(Service).FullName));
    }

    [Fact]
    public void A_shared_service_may_inject_itself()
    {
        var container = new Container();
        container.BindSingle<SelfReferring>();

        // The instance has to be known to the container before its members are filled; otherwise
        // resolving Self would start building another one without end.
        var self = container.Resolve<SelfReferring>();

        Assert.Same(self, self.Self);
    }

    [Fact]
    public void Faults_name_the_type()
    {
        var container = new Container();
        container.BindSingle<Service>();
        container.BindSingle<NeedsMissing>();

        var unbound = Assert.Throws<ContainerException>(() => container.Resolve<PerUse>());
        Assert.Contains(typeof(PerUse).FullName!, unbound.Message);
        var duplicate = Assert.Throws<ContainerException>(() => container.BindSingle<Service>());
        Assert.Contains(typeof(Service).FullName!, duplicate.Message);
        var twoMethods = Assert.Throws<ContainerException>(() => container.Instantiate<TwoMethods>());
        Assert.Contains(typeof(TwoMethods).FullName!, twoMethods.Message);
        // The message names both the missing type and the type that needed it, so a fault deep in
        // a chain can be followed back.
        var nested = Assert.Throws<ContainerException>(() => container.Resolve<NeedsMissing>());
        Assert.Contains(typeof(Clock2).FullName!, nested.Message);
        Assert.Contains(typeof(NeedsMissing).FullName!, nested.Message);
    }

    private sealed class Ping : Signal1;

    private sealed class Quiet : Signal0;

    [Fact]
    public void Signals_deliver_to_listeners_identified_by_owner_and_handler()
    {
        var container = new Container();
        container.DeclareSignal<Ping>();
        var slot = container.ResolveSignal(typeof(Ping));
        var heard = new List<object?>();
        var owner = new Recorder(heard);

        slot.Listen(new Action<object?>(owner.Hear));
        slot.Fire("one");
        // This is a new delegate, yet it equals the one attached because target and method are the
        // same. A listener can therefore be removed without keeping the original delegate.
        slot.Unlisten(new Action<object?>(owner.Hear));
        slot.Fire("two");

        Assert.Equal(["one"], heard);
        Assert.Throws<ListenerNotFoundException>(() => slot.Unlisten(new Action<object?>(owner.Hear)));
        // Ping carries one value, so firing with none, or listening with a handler that takes
        // none, is refused.
        Assert.Throws<ContainerException>(() => slot.Fire());
        Assert.Throws<ContainerException>(() => slot.Listen(new Action(() => { })));
        // Quiet was never declared in this container, and resolving does not declare it.
        Assert.Throws<ContainerException>(() => container.ResolveSignal(typeof(Quiet)));
    }

    private sealed class Recorder(List<object?> heard)
    {
        public void Hear(object? value) => heard.Add(value);
    }
}
