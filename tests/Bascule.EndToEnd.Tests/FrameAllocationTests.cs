/*
 * Boots the game headless, runs it until its caches and pools have filled, and then measures
 * through SteadyAllocation that further frames allocate nothing. One test does this with a moving
 * pointer soon after the boot, the other in the middle of a level with a bot playing.
 */
using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.TestSupport;
using Game;

namespace Bascule.EndToEnd.Tests;

/// <summary>The booted game must not allocate in steady frames: at the menu with the pointer still or dragged, and in a level with its traffic.</summary>
public sealed class FrameAllocationTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("bascule-frames-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void Steady_frames_of_the_booted_game_allocate_nothing()
    {
        var world = Boot();
        // Warm-up: what the first frames allocate once is left out of the measurement.
        for (var i = 0; i < 120; i++)
            world.Step(HeadlessRunner.FrameSeconds);

        var allocated = SteadyAllocation.Least(200, i =>
        {
            world.Input.MovePointer(new System.Numerics.Vector2(i % 640, 200));
            world.Step(HeadlessRunner.FrameSeconds);
        });

        Assert.Equal(0, allocated);
        world.Shutdown();
    }

    [Fact]
    public void Steady_frames_of_a_level_with_traffic_and_a_player_allocate_nothing()
    {
        var world = Boot();
        var combat = world.Container.Resolve<CombatManager>();
        var events = world.Container.Resolve<EventManager>();
        var player = new GreedyBot(world);
        // Warm-up and measurement share this frame, so the bot's own work is measured too and has
        // run many times before.
        void Frame()
        {
            player.BeforeFrame(world);
            world.Step(HeadlessRunner.FrameSeconds);
        }
        // The level is started only once the main menu is the active scene.
        while (world.Container.Resolve<ScenesManager>().ActiveScene?.Name != SessionDriver.MainMenuScene)
            world.Step(HeadlessRunner.FrameSeconds);
        // Past the tutorial, level1 is played once through, so that its pool holds the vehicles it needs, then again.
        combat.TutorialStep = int.MaxValue;
        events.Trigger<OnCombatStart>();
        // One second more than the delay and the level's duration together, so the first round is
        // over before the restart.
        for (var i = HeadlessRunner.FramesIn(combat.LevelDuration + Constants.LevelDelay + 1); i > 0; i--)
            Frame();
        events.Trigger<OnLevelRestart>();
        for (var i = HeadlessRunner.FramesIn(Constants.LevelDelay + 10); i > 0; i--)
            Frame();
        Assert.Equal("level1", combat.CurrentLevel?.Id);
        // Makes sure there is traffic to measure; an empty level would prove little.
        Assert.True(MovingVehicles(world) >= 3, $"only {MovingVehicles(world)} vehicles move");

        var allocated = SteadyAllocation.Least(HeadlessRunner.FramesIn(5), _ => Frame());

        Assert.Equal(0, allocated);
        // Checked again afterwards, since a level that ended during the measurement could allocate
        // nothing simply by standing idle.
        Assert.True(combat.IsValidCombat && MovingVehicles(world) >= 3, "the level still plays with its traffic out");
        world.Shutdown();
    }

    private World Boot() =>
        GameBoot.Start(LaunchOptions.Parse(["--headless", "--data-dir", _data.FullName, "--content", Executable.ContentDirectory]), new Log());

    private static int MovingVehicles(World world)
    {
        var moving = 0;
        foreach (var vehicle in world.FindAll<VehicleHelper>())
        {
            if (vehicle.Object.ActiveInHierarchy && vehicle.Mover.IsMoving)
                moving++;
        }
        return moving;
    }
}
