using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Bascule.Engine.Logging;

namespace Bascule.Benchmarks;

/// <summary>
/// The headless timedemo's measure: one frame of steady play on the stress board, its traffic out and its
/// bridges switching on their own, with 500, 1000 and 4000 vehicles. Each is reported per vehicle, so the
/// ratio to 500 vehicles is how the cost of a vehicle grows with the board's load. Each world is warmed up
/// as the timedemo warms it; the cleanup checks that the board kept its traffic, most of it moving.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10, invocationCount: 64)]
public class TimeDemoBenchmarks
{
    /// <summary>Least share of the warmed-up vehicles that must still be out, and moving, when the run ends.</summary>
    private const double KeptShare = 0.8;

    private HeadlessTimeDemo _demo = null!;
    private int _vehicles;

    [GlobalSetup(Target = nameof(Vehicles500))]
    public void Start500() => Start(500);

    [GlobalSetup(Target = nameof(Vehicles1000))]
    public void Start1000() => Start(1000);

    [GlobalSetup(Target = nameof(Vehicles4000))]
    public void Start4000() => Start(4000);

    [GlobalCleanup]
    public void Check()
    {
        var (vehiclesOut, moving) = _demo.CountVehicles();
        _demo.Dispose();
        if (vehiclesOut < KeptShare * _vehicles || moving < KeptShare * vehiclesOut / 2)
            throw new InvalidOperationException($"The board lost its traffic: {vehiclesOut} of {_vehicles} vehicles out, {moving} moving");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 500)]
    public void Vehicles500() => _demo.Step();

    [Benchmark(OperationsPerInvoke = 1000)]
    public void Vehicles1000() => _demo.Step();

    [Benchmark(OperationsPerInvoke = 4000)]
    public void Vehicles4000() => _demo.Step();

    private void Start(int vehicles)
    {
        _vehicles = vehicles;
        _demo = HeadlessTimeDemo.Start(LaunchOptions.Parse(["timedemo"]), vehicles, new Log());
        if (_demo.VehiclesOut < vehicles)
            throw new InvalidOperationException($"Only {_demo.VehiclesOut} of {vehicles} vehicles got out in the warm-up");
    }
}
