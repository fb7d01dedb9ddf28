using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game;

namespace Bascule.Framework.Tests.Swipe;

/// <summary>
/// A swipe surface of 200 × 100 canvas units on a canvas made for 400 × 300, on a screen <c>scale</c> times that
/// size, driven by the pointer through the engine. Points are given in canvas units from the surface's centre,
/// so 100 across or 50 down is half the surface.
/// </summary>
internal sealed class SwipeFixture
{
    public const float Frame = 1f / 60f;

    private readonly SceneObject _canvas;
    private readonly float _scale;

    public SwipeFixture(float scale = 2f)
    {
        _scale = scale;
        World.Application.ScreenWidth = (int)(400 * scale);
        World.Application.ScreenHeight = (int)(300 * scale);
        _canvas = World.CreateObject("ui");
        _canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(400, 300);
        Bus.Events.Attach<OnSwipe>(Record);
    }

    public FrameworkFixture Bus { get; } = new();

    public Bascule.Engine.World World => Bus.World;

    /// <summary>Every published swipe event, as its phase and value.</summary>
    public List<(string Phase, Vector2 Value)> Heard { get; } = new();

    /// <summary>Adds the surface, set up by <paramref name="configure"/> and injected before it wakes, and runs its first frame.</summary>
    public SwipeHelper Surface(Action<SwipeHelper>? configure = null)
    {
        var surface = World.CreateObject("swipe", _canvas);
        surface.SetActive(false);
        var rect = surface.AddComponent<UIRect>();
        rect.AnchoredPosition = new Vector2(50, 50);
        rect.Size = new Vector2(200, 100);
        var swipe = surface.AddComponent<SwipeHelper>();
        configure?.Invoke(swipe);
        World.Container.Inject(swipe);
        surface.SetActive(true);
        World.Step(Frame);
        return swipe;
    }

    /// <summary>The screen point <paramref name="x"/>, <paramref name="y"/> canvas units from the surface's centre.</summary>
    /// <summary>The screen point at (x, y) from the surface's centre, y counted upwards like the swipe value.</summary>
    public Vector2 Point(float x, float y) => (new Vector2(150, 100) + new Vector2(x, -y)) * _scale;

    public void Press(float x, float y) => StepPointer(x, y, down: true);

    public void Move(float x, float y) => StepPointer(x, y, down: null);

    public void Release(float x, float y) => StepPointer(x, y, down: false);

    /// <summary>Presses, drags through <paramref name="path"/> (pairs of x, y) and releases at its last point.</summary>
    public void Drag(float x, float y, params float[] path)
    {
        Press(x, y);
        for (var i = 0; i < path.Length; i += 2)
            Move(path[i], path[i + 1]);
        Release(path[^2], path[^1]);
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            World.Step(Frame);
    }

    private void StepPointer(float x, float y, bool? down)
    {
        World.Input.MovePointer(Point(x, y));
        if (down is { } pressed)
            World.Input.SetPointer(pressed);
        World.Step(Frame);
    }

    private void Record(object? payload)
    {
        var data = (SwipeEventData)payload!;
        var phases = new List<string>();
        if (data.IsBegin)
            phases.Add("begin");
        if (data.IsDrag)
            phases.Add("drag");
        if (data.IsEnd)
            phases.Add("end");
        if (data.IsReset)
            phases.Add("reset");
        Assert.Single(phases);
        Heard.Add((phases[0], data.Value));
    }
}
