/*
 * Compares a world stepping many animators with code that writes the same bobbing motion straight
 * into transforms. Setup puts both sets into one world: bridges whose animators share one
 * controller and clip, and plain objects that only DirectLerp moves. AnimatorFrame therefore steps
 * a world that also holds the plain objects, while DirectLerp never steps it. Cleanup fails the
 * run if an animator was no longer doing the work being measured.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Bascule.Engine;
using Bascule.Engine.Animation;
using Bascule.Engine.Scene;

namespace Bascule.Benchmarks;

/// <summary>
/// One frame of N animators playing a looping clip that moves and turns a child, against the plain approach
/// of lerping the same transforms between the same keys directly.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class AnimatorBenchmarks
{
    private const float Frame = 1f / 60f;
    private const string Clip = """
        {
          "duration": 2, "loop": true,
          "tracks": [ {
            "path": "deck",
            "position": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 2, 0] }, { "time": 2, "value": [0, 0, 0] } ],
            "rotation": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [-60, 0, 0] }, { "time": 2, "value": [0, 0, 0] } ]
          } ]
        }
        """;

    /// <summary>
    /// Uses the angles of the clip's middle rotation key, converted once so that the conversion
    /// stays out of the measured loop.
    /// </summary>
    private static readonly Quaternion Raised = EulerAngles.ToQuaternion(new Vector3(-60, 0, 0));
    private readonly List<Animator> _animators = new();
    private World _world = null!;
    private Transform[] _decks = [];
    private float _time;

    [Params(500, 1000, 4000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        var clip = AnimationClip.Parse("anim/bob.clip.json", Clip);
        var controller = AnimatorController.Parse("anim/bob.controller.json", """{ "states": [ { "name": "bob", "clip": "anim/bob" } ] }""", _ => clip);
        _decks = new Transform[Count];
        for (var i = 0; i < Count; i++)
        {
            var bridge = _world.CreateObject("bridge" + i);
            // The child's name has to match the "path" of the clip's track.
            _world.CreateObject("deck", bridge);
            var animator = bridge.AddComponent<Animator>();
            animator.Controller = controller;
            _animators.Add(animator);
            _decks[i] = _world.CreateObject("plain" + i).Transform;
        }
        // One frame is run here so that first-frame work stays out of the measurement.
        _world.Step(Frame);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var animator in _animators)
        {
            if (animator.CurrentStateName != "bob" || !animator.IsActiveAndEnabled)
                throw new InvalidOperationException("An animator left the state it was measured in");
        }
    }

    [Benchmark(Baseline = true)]
    public void DirectLerp()
    {
        _time = (_time + Frame) % 2f;
        // Folds the two-second loop into a rise and a fall, like the keys at 0, 1 and 2: both 0.5
        // s and 1.5 s give t = 0.5.
        var t = _time < 1f ? _time : 2f - _time;
        for (var i = 0; i < _decks.Length; i++)
        {
            _decks[i].LocalPosition = Vector3.Lerp(Vector3.Zero, new Vector3(0, 2, 0), t);
            _decks[i].LocalRotation = Quaternion.Slerp(Quaternion.Identity, Raised, t);
        }
    }

    [Benchmark]
    public void AnimatorFrame() => _world.Step(Frame);
}
