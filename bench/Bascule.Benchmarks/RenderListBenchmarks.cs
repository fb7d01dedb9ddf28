using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bascule.Engine;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;

namespace Bascule.Benchmarks;

/// <summary>
/// Rebuilding the render list of 1,000 renderers (four mesh and material pairs) in a steady scene, against
/// the plain work at its core: copying the same objects' world matrices into an array.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RenderListBenchmarks
{
    private const int Renderers = 1_000;
    private readonly Transform[] _transforms = new Transform[Renderers];
    private readonly Matrix4x4[] _matrices = new Matrix4x4[Renderers];
    private World _world = null!;
    private int _batchVersion;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var materials = new[] { new Material("stone"), new Material("wood") };
        for (var i = 0; i < Renderers; i++)
        {
            var created = _world.CreateObject("r" + i);
            created.Transform.LocalPosition = new Vector3(i, 0, i % 7);
            var renderer = created.AddComponent<MeshRenderer>();
            renderer.Shape = i % 2 == 0 ? "cube" : "sphere";
            renderer.Material = materials[i / 2 % 2];
            _transforms[i] = created.Transform;
        }
        _world.Step(1f / 60f);
        _batchVersion = _world.Rendering.Build().BatchVersion;
    }

    [GlobalCleanup]
    public void CheckSteady()
    {
        // Measured in the steady state: no sort may have happened during the runs.
        if (_world.Rendering.List.BatchVersion != _batchVersion || _world.Rendering.List.Instances.Length != Renderers)
            throw new InvalidOperationException("the render list was re-sorted during the benchmark");
    }

    [Benchmark(Baseline = true)]
    public Matrix4x4 CopyMatrices()
    {
        for (var i = 0; i < _transforms.Length; i++)
            _matrices[i] = _transforms[i].LocalToWorld;
        return _matrices[^1];
    }

    [Benchmark]
    public int BuildRenderList() => _world.Rendering.Build().Instances.Length;
}
