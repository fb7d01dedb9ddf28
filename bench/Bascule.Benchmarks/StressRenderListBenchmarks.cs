using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Bascule.Engine.Logging;
using Bascule.Engine.Rendering;

namespace Bascule.Benchmarks;

/// <summary>
/// Refilling the render list of the stress board (about 22,000 renderers, most of them scenery) after a frame
/// of its play with 200 vehicles out, against the plain work at its core: copying the world matrices of the
/// renderers that move into an array. Each measured build follows a step of the game, as in the window; the
/// step and the build together are measured too, since the moving renderers' world matrices are made in the step.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 200, invocationCount: 1)]
public class StressRenderListBenchmarks
{
    private HeadlessTimeDemo _demo = null!;
    private MeshRenderer[] _moving = [];
    private Matrix4x4[] _matrices = [];

    [GlobalSetup]
    public void Start()
    {
        _demo = HeadlessTimeDemo.Start(LaunchOptions.Parse(["timedemo"]), 200, new Log());
        _demo.World.Rendering.Build();
        _moving = _demo.World.FindAll<MeshRenderer>().Where(r => !r.Static).ToArray();
        _matrices = new Matrix4x4[_moving.Length];
    }

    [GlobalCleanup]
    public void Stop() => _demo.Dispose();

    [IterationSetup]
    public void PlayAFrame() => _demo.Step();

    [Benchmark(Baseline = true)]
    public Matrix4x4 CopyMovingMatrices()
    {
        for (var i = 0; i < _moving.Length; i++)
            _matrices[i] = _moving[i].Transform.LocalToWorld;
        return _matrices[^1];
    }

    [Benchmark]
    public int BuildRenderList() => _demo.World.Rendering.Build().Instances.Length;

    [Benchmark]
    public int StepAndBuildRenderList()
    {
        _demo.Step();
        return _demo.World.Rendering.Build().Instances.Length;
    }
}
