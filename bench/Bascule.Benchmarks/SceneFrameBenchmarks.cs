using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bascule.Engine;
using Bascule.Engine.Paths;
using Bascule.Engine.Physics;
using Bascule.Engine.Scene;

namespace Bascule.Benchmarks;

/// <summary>
/// One frame (one fixed step) of N moving objects, each with a path follower, a trigger collider and a component
/// of its own with a per-frame callback, against a world of the same N objects carrying only that component:
/// the ratio is what following and trigger contacts add, and the per-object cost across sizes shows how it scales.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SceneFrameBenchmarks
{
    private const float Frame = 0.02f;
    private const int Lanes = 64;
    private World _moving = null!;
    private World _still = null!;
    private readonly List<PathFollower> _followers = new();

    [Params(500, 1000, 4000)]
    public int Count { get; set; }

    private sealed class Ticker : Component
    {
        public int Frames;

        protected override void Update() => Frames++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _moving = new World();
        _still = new World();
        for (var i = 0; i < Count; i++)
        {
            // Each object drives a square of its own, so boxes move every step without piling into one contact.
            var origin = new Vector3(i % Lanes * 60f, 0f, i / Lanes * 60f);
            var route = _moving.CreateObject("route" + i).AddComponent<WaypointPath>();
            route.Points.AddRange([origin, origin + new Vector3(40, 0, 0), origin + new Vector3(40, 0, 40), origin + new Vector3(0, 0, 40), origin]);
            var car = _moving.CreateObject("car" + i);
            car.AddComponent<Ticker>();
            car.AddComponent<BoxCollider>().IsTrigger = true;
            var follower = car.AddComponent<PathFollower>();
            follower.Speed = 10f + i % 5;
            follower.SetPath(route);
            follower.AddWaypointListener(route.Points.Count - 1, follower.Restart);
            _followers.Add(follower);
            _still.CreateObject("car" + i).AddComponent<Ticker>();
        }
        _moving.Step(Frame);
        _still.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => MovingFollowers.Check(_followers);

    [Benchmark(Baseline = true)]
    public void UpdateOnly() => _still.Step(Frame);

    [Benchmark]
    public void FollowerColliderAndUpdate() => _moving.Step(Frame);
}
