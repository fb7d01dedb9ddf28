using BenchmarkDotNet.Attributes;
using Bascule.Engine;

namespace Bascule.Benchmarks;

/// <summary>
/// Stepping a frame with 10,000 delayed calls pending, none of them due yet, against the plain approach of
/// scanning a list of due times every frame. The calls are due so far ahead (about 30 years of frames) that
/// no number of iterations reaches them; the cleanup checks that all 10,000 are still pending.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SchedulerBenchmarks
{
    private const int Pending = 10_000;
    private readonly List<(double Due, Action Call)> _list = new();
    private World _world = null!;
    private double _now;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        Action call = () => { };
        for (var i = 0; i < Pending; i++)
        {
            var due = 1e9f + i * 1000f;
            _world.Scheduler.Delay(due, call);
            _list.Add((due, call));
        }
    }

    [Benchmark(Baseline = true)]
    public int ListScan()
    {
        _now += 1.0 / 60.0;
        var due = 0;
        for (var i = 0; i < _list.Count; i++)
        {
            if (_list[i].Due <= _now)
            {
                _list[i].Call();
                due++;
            }
        }
        return due;
    }

    [Benchmark]
    public void StepFrame() => _world.Step(1f / 60f);

    [GlobalCleanup]
    public void Check()
    {
        if (_world.Scheduler.Count != Pending)
            throw new InvalidOperationException($"{_world.Scheduler.Count} calls are pending, not {Pending}");
    }
}
