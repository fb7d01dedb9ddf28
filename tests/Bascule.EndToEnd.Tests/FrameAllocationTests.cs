using Bascule.Engine.Logging;

namespace Bascule.EndToEnd.Tests;

/// <summary>The booted game must not allocate in steady frames, with the pointer still or dragged.</summary>
public sealed class FrameAllocationTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("bascule-frames-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void Steady_frames_of_the_booted_game_allocate_nothing()
    {
        var options = LaunchOptions.Parse(["--headless", "--data-dir", _data.FullName, "--content", Executable.ContentDirectory]);
        var world = GameBoot.Start(options, new Log());
        for (var i = 0; i < 120; i++)
            world.Step(1f / 60f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600; i++)
        {
            world.Input.MovePointer(new System.Numerics.Vector2(i % 640, 200));
            world.Step(1f / 60f);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        world.Shutdown();
    }
}
