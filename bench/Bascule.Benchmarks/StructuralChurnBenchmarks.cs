using BenchmarkDotNet.Attributes;
using Bascule.Engine;
using Bascule.Engine.Scene;

namespace Bascule.Benchmarks;

/// <summary>
/// The frame that destroys many objects at once, per object destroyed: 4,000 against 500, each object a
/// root with a child and an updating component, among 1,000 objects that stay. Each iteration builds a
/// fresh scene and measures the one frame that destroys it.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1)]
public class StructuralChurnBenchmarks
{
    private const int Staying = 1_000;
    private World _world = null!;
    private SceneObject[] _doomed = [];

    private sealed class Mover : Component
    {
        public float Distance;

        protected override void Update() => Distance += World.Clock.DeltaTime;
    }

    [IterationSetup(Target = nameof(Destroy500))]
    public void Build500() => Build(500);

    [IterationSetup(Target = nameof(Destroy4000))]
    public void Build4000() => Build(4_000);

    [Benchmark(Baseline = true, OperationsPerInvoke = 500)]
    public void Destroy500() => DestroyAll();

    [Benchmark(OperationsPerInvoke = 4_000)]
    public void Destroy4000() => DestroyAll();

    [IterationCleanup]
    public void Check()
    {
        if (_world.Roots.Count != Staying)
            throw new InvalidOperationException($"{_world.Roots.Count} roots are left, not {Staying}");
    }

    private void Build(int count)
    {
        _world = new World();
        _doomed = new SceneObject[count];
        // The doomed are spread among those that stay, as vehicles are among the scenery.
        var stride = Math.Max(1, count / Staying);
        for (int i = 0, staying = 0; i < count; i++)
        {
            if (i % stride == 0 && staying < Staying)
            {
                Vehicle("scenery");
                staying++;
            }
            _doomed[i] = Vehicle("vehicle");
        }
        for (var i = _world.Roots.Count; i < count + Staying; i++)
            Vehicle("scenery");
        _world.Step(1f / 60f);
    }

    private SceneObject Vehicle(string name)
    {
        var root = _world.CreateObject(name);
        root.AddComponent<Mover>();
        _world.CreateObject("body", root).AddComponent<Mover>();
        return root;
    }

    private void DestroyAll()
    {
        foreach (var doomed in _doomed)
            _world.Destroy(doomed);
        _world.Step(1f / 60f);
    }
}
