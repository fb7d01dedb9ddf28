using BenchmarkDotNet.Attributes;
using Bascule.Engine;
using Game;

namespace Bascule.Benchmarks;

/// <summary>Triggering an event through the bus against invoking the same four handlers as plain delegates.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class EventBusBenchmarks
{
    private const int Listeners = 4;
    private static readonly object Payload = "payload";
    private readonly Action[] _plain0 = new Action[Listeners];
    private readonly Action<object?>[] _plain1 = new Action<object?>[Listeners];
    private readonly Action<object?, object?, object?, object?>[] _plain4 = new Action<object?, object?, object?, object?>[Listeners];
    private EventManager _events = null!;
    private int _count;

    [GlobalSetup]
    public void Setup()
    {
        var world = new World();
        world.Container.BindSingle<EventManager>();
        _events = world.Container.Resolve<EventManager>();
        world.Container.Install(new GameEventsInstaller());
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

    [Benchmark(Baseline = true)]
    public void PlainDelegates0()
    {
        foreach (var handler in _plain0)
            handler();
    }

    [Benchmark]
    public void Bus0() => _events.Trigger<OnLevelStart>();

    [Benchmark]
    public void PlainDelegates1()
    {
        foreach (var handler in _plain1)
            handler(Payload);
    }

    [Benchmark]
    public void Bus1() => _events.Trigger<SceneActivated>(Payload);

    [Benchmark]
    public void PlainDelegates4()
    {
        foreach (var handler in _plain4)
            handler(Payload, Payload, Payload, Payload);
    }

    [Benchmark]
    public void Bus4() => _events.Trigger<Unlocked>(Payload, Payload, Payload, Payload);

    private void On0() => _count++;

    private void On1(object? a) => _count++;

    private void On4(object? a, object? b, object? c, object? d) => _count++;
}
