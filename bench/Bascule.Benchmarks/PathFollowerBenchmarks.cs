/*
 * Compares path followers driven by the world with hand-written movement round the same square.
 * Setup gives follower i and plain object i the same speed and puts them in one world, so
 * FollowerFrame's step also covers a world holding the plain objects. DirectMove keeps its own
 * progress in two arrays beside the transforms, and Cleanup checks that no follower stopped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bascule.Engine;
using Bascule.Engine.Paths;
using Bascule.Engine.Scene;

namespace Bascule.Benchmarks;

/// <summary>
/// One frame of N followers driving a square route and starting over from a listener at its last waypoint,
/// against the plain approach of moving the same transforms along the same segments by hand.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PathFollowerBenchmarks
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The first corner is repeated at the end, so five points make four sides of 40, and
    /// Corners.Length - 1 is both the last waypoint's index and the number of sides.
    /// </summary>
    private static readonly Vector3[] Corners = [new(0, 0, 0), new(40, 0, 0), new(40, 0, 40), new(0, 0, 40), new(0, 0, 0)];
    private readonly List<PathFollower> _followers = new();
    private World _world = null!;
    private Transform[] _plain = [];
    private float[] _along = [];
    private int[] _segment = [];

    [Params(500, 1000, 4000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var route = _world.CreateObject("square").AddComponent<WaypointPath>();
        route.Points.AddRange(Corners);
        _plain = new Transform[Count];
        _along = new float[Count];
        _segment = new int[Count];
        for (var i = 0; i < Count; i++)
        {
            var follower = _world.CreateObject("car" + i).AddComponent<PathFollower>();
            follower.Speed = Speed(i);
            follower.SetPath(route);
            // Restarting at the last waypoint keeps the follower driving for as long as the
            // benchmark runs, which Cleanup relies on.
            follower.AddWaypointListener(Corners.Length - 1, follower.Restart);
            _followers.Add(follower);
            _plain[i] = _world.CreateObject("plain" + i).Transform;
        }
        _world.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup() => MovingFollowers.Check(_followers);

    [Benchmark(Baseline = true)]
    public void DirectMove()
    {
        for (var i = 0; i < _plain.Length; i++)
        {
            var along = _along[i] + Speed(i) * Frame;
            var segment = _segment[i];
            // The 40 is the side length in Corners and must change with it. A step is at most 14 /
            // 60, about 0.23, so one subtraction is enough: 40.1 becomes 0.1 on the next side, and
            // side 3 wraps to 0.
            if (along >= 40f)
            {
                along -= 40f;
                segment = (segment + 1) % (Corners.Length - 1);
                _segment[i] = segment;
            }
            _along[i] = along;
            var direction = Vector3.Normalize(Corners[segment + 1] - Corners[segment]);
            var transform = _plain[i];
            transform.Position = Corners[segment] + direction * along;
            transform.Rotation = Transform.LookRotation(direction, Vector3.UnitY);
        }
    }

    [Benchmark]
    public void FollowerFrame() => _world.Step(Frame);

    /// <summary>
    /// Gives speeds from 10 to 14, repeating every five objects.
    /// </summary>
    private static float Speed(int i) => 10f + i % 5;
}
