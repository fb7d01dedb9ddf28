/*
 * Measures what dispatch through the event bus adds over calling the same three counting handlers
 * directly. Setup fills plain delegate arrays and attaches the same number of handlers to the bus,
 * so a plain benchmark and its bus partner do equal handler work per call. Grouping by category
 * and by parameters gives each payload and listener combination a baseline of its own. Cleanup
 * then reads the shared counter to confirm that handlers ran.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Bascule.Engine;
using Game;

namespace Bascule.Benchmarks;

/// <summary>
/// Triggering an event through the bus against invoking the same handlers as plain delegates, for each
/// payload count and with one and with four listeners; each bus case is compared with the plain case of
/// the same payload count and the same number of listeners.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
public class EventBusBenchmarks
{
    /// <summary>
    /// One shared reference passed as every payload, so neither side creates or boxes an argument
    /// inside a measured call.
    /// </summary>
    private static readonly object Payload = "payload";
    private Action[] _plain0 = [];
    private Action<object?>[] _plain1 = [];
    private Action<object?, object?, object?, object?>[] _plain4 = [];
    private EventManager _events = null!;
    /// <summary>
    /// Raised by every handler call from plain and bus cases alike, which gives the handlers a
    /// visible effect for the cleanup to test.
    /// </summary>
    private int _count;

    /// <summary>
    /// Handlers per event, not events per call: at 4, one Trigger and one pass over a plain array
    /// each raise the count by 4.
    /// </summary>
    [Params(1, 4)]
    public int Listeners { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        // The manager is bound and resolved before the installer runs, and the listeners are
        // attached only after that.
        world.Container.BindSingle<EventManager>();
        _events = world.Container.Resolve<EventManager>();
        world.Container.Install(new GameEventsInstaller(GameAssemblies.All));
        _plain0 = new Action[Listeners];
        _plain1 = new Action<object?>[Listeners];
        _plain4 = new Action<object?, object?, object?, object?>[Listeners];
        for (var i = 0; i < Listeners; i++)
        {
            _plain0[i] = On0;
            _plain1[i] = On1;
            _plain4[i] = On4;
            _events.Attach<OnLevelStart>(On0);
            _events.Attach<SceneActivated>(On1);
            _events.Attach<Unlocked>(On4);
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("0 payloads")]
    public void PlainDelegates0()
    {
        foreach (var handler in _plain0)
            handler();
    }

    [Benchmark, BenchmarkCategory("0 payloads")]
    public void Bus0() => _events.Trigger<OnLevelStart>();

    [Benchmark(Baseline = true), BenchmarkCategory("1 payload")]
    public void PlainDelegates1()
    {
        foreach (var handler in _plain1)
            handler(Payload);
    }

    [Benchmark, BenchmarkCategory("1 payload")]
    public void Bus1() => _events.Trigger<SceneActivated>(Payload);

    [Benchmark(Baseline = true), BenchmarkCategory("4 payloads")]
    public void PlainDelegates4()
    {
        foreach (var handler in _plain4)
            handler(Payload, Payload, Payload, Payload);
    }

    [Benchmark, BenchmarkCategory("4 payloads")]
    public void Bus4() => _events.Trigger<Unlocked>(Payload, Payload, Payload, Payload);

    [GlobalCleanup]
    public void Check()
    {
        // Zero means that neither the loops nor the bus reached a handler, so the timings would
        // describe empty work; throwing makes that visible.
        if (_count == 0)
            throw new InvalidOperationException("No handler ran");
    }

    private void On0() => _count++;

    private void On1(object? a) => _count++;

    private void On4(object? a, object? b, object? c, object? d) => _count++;
}
