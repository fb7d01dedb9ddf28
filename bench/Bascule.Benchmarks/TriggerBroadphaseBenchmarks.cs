using BenchmarkDotNet.Attributes;
using Bascule.Engine.Physics;

namespace Bascule.Benchmarks;

/// <summary>
/// One physics step over a field of moving boxes (contacts found and reported), at 500 and 5,000 boxes,
/// against the plain approach of testing every pair of 500 boxes. Each call first moves every box.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TriggerBroadphaseBenchmarks
{
    private readonly Bounds[] _bounds = new Bounds[500];
    private BoxField _allPairs = null!;
    private BoxField _small = null!;
    private BoxField _large = null!;
    private long _smallChanges;
    private long _largeChanges;

    [GlobalSetup]
    public void Setup()
    {
        _allPairs = new BoxField(500);
        _small = new BoxField(500);
        _large = new BoxField(5_000);
        // Warm up: the contact lists reach their working size.
        for (var i = 0; i < 50; i++)
        {
            Step500();
            Step5000();
        }
        _smallChanges = _small.Changes;
        _largeChanges = _large.Changes;
    }

    // The fields must have kept making and ending contacts, or the figures measure an idle step.
    [GlobalCleanup(Target = nameof(Step500))]
    public void CheckSmall() => CheckStillChanging(_small, _smallChanges);

    [GlobalCleanup(Target = nameof(Step5000))]
    public void CheckLarge() => CheckStillChanging(_large, _largeChanges);

    [Benchmark(Baseline = true)]
    public int AllPairs500()
    {
        _allPairs.Move();
        var colliders = _allPairs.Colliders;
        for (var i = 0; i < colliders.Length; i++)
            _bounds[i] = colliders[i].Bounds;
        var touching = 0;
        for (var i = 0; i < colliders.Length; i++)
        {
            for (var j = i + 1; j < colliders.Length; j++)
            {
                if ((colliders[i].IsTrigger || colliders[j].IsTrigger) && _bounds[i].Intersects(_bounds[j]))
                    touching++;
            }
        }
        return touching;
    }

    [Benchmark]
    public void Step500()
    {
        _small.Move();
        _small.World.Physics.Step();
    }

    [Benchmark]
    public void Step5000()
    {
        _large.Move();
        _large.World.Physics.Step();
    }

    private static void CheckStillChanging(BoxField field, long changesAfterWarmUp)
    {
        if (field.Changes <= changesAfterWarmUp)
            throw new InvalidOperationException("The boxes stopped making and ending contacts");
    }
}
