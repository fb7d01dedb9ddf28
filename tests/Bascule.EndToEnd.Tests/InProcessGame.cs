using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Game;

namespace Bascule.EndToEnd.Tests;

/// <summary>The game booted in the test's process, headless on the shipped content and tables, at its main menu, stepped by the test.</summary>
internal sealed class InProcessGame : IDisposable
{
    public InProcessGame(string dataDirectory, params string[] flags)
    {
        var options = LaunchOptions.Parse(["--headless", "--offline", "--content", Executable.ContentDirectory, "--data-dir", dataDirectory, .. flags]);
        World = GameBoot.Start(options, new Log(new MemoryLogSink()));
        Combat = World.Container.Resolve<CombatManager>();
        Events = World.Container.Resolve<EventManager>();
        Run(0.5f);
    }

    public World World { get; }

    public CombatManager Combat { get; }

    public EventManager Events { get; }

    public void Dispose() => World.Shutdown();

    public void Run(float seconds, IBot? bot = null)
    {
        for (var frames = HeadlessRunner.FramesIn(seconds); frames > 0; frames--)
        {
            bot?.BeforeFrame(World);
            World.Step(HeadlessRunner.FrameSeconds);
        }
    }

    /// <summary>Presses at <paramref name="point"/> for one frame and releases there the next.</summary>
    public void Click(Vector2 point)
    {
        World.Input.MovePointer(point);
        World.Input.SetPointer(true);
        World.Step(HeadlessRunner.FrameSeconds);
        World.Input.SetPointer(false);
        World.Step(HeadlessRunner.FrameSeconds);
    }
}
