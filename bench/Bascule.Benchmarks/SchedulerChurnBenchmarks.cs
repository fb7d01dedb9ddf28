using BenchmarkDotNet.Attributes;
using Bascule.Engine;
using Bascule.Engine.Coroutines;

namespace Bascule.Benchmarks;

/// <summary>
/// A frame in which 100 time-outs are killed and started again (as states restart theirs) against a frame
/// in which the same 100 simply keep waiting. The churn should cost little more and allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SchedulerChurnBenchmarks
{
    private const int TimeOuts = 100;
    private readonly World _world = new();
    private readonly RoutineHandle[] _handles = new RoutineHandle[TimeOuts];
    private readonly Action _timeOut;
    private int _timedOut;

    public SchedulerChurnBenchmarks()
    {
        _timeOut = () => _timedOut++;
        for (var i = 0; i < TimeOuts; i++)
            _handles[i] = _world.Scheduler.Delay(30f, _timeOut);
    }

    [Benchmark(Baseline = true)]
    public void Waiting() => _world.Step(0f);

    [Benchmark]
    public void KilledAndRestarted()
    {
        for (var i = 0; i < TimeOuts; i++)
        {
            _world.Scheduler.Kill(_handles[i]);
            _handles[i] = _world.Scheduler.Delay(30f, _timeOut);
        }
        _world.Step(0f);
    }

    [GlobalCleanup]
    public void Check()
    {
        if (_world.Scheduler.Count != TimeOuts || _timedOut != 0)
            throw new InvalidOperationException($"{_world.Scheduler.Count} time-outs pending and {_timedOut} ran; expected {TimeOuts} and none");
    }
}
