using System.Globalization;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.Host;
using Game;

namespace Bascule;

/// <summary>
/// The render timedemo on the game itself, in two ways. On a real level (<c>timedemo --render --play</c>): the
/// game boots in a throw-away data directory as a player past the tutorial, the bot of <c>--bot</c> plays it
/// through the menu into the first level, and once the level has played <see cref="SettleSeconds"/> the demo's
/// vehicles join its own traffic (<see cref="DemoTraffic"/>) and the window is measured, the HUD and the water's
/// reflection drawn. On the stress board (<c>timedemo --render</c>): the headless timedemo's game, warmed up
/// and settled, is measured in the window with the demo playing it, the camera brought down over the traffic.
/// </summary>
public static class GameRenderDemo
{
    /// <summary>Game time the level plays before its vehicles are added and the measure begins.</summary>
    public const float SettleSeconds = 20f;

    /// <summary>Measures the first level in play with <paramref name="vehicles"/> vehicles added to its traffic.</summary>
    /// <exception cref="WindowUnavailableException">The window could not be opened.</exception>
    /// <exception cref="SettingsException">The settings file is missing or malformed.</exception>
    /// <exception cref="Engine.Content.ContentException">The layers or the world content file is broken.</exception>
    public static string RunLevel(LaunchOptions options, int vehicles, int frames, Log log)
    {
        var data = Directory.CreateTempSubdirectory("bascule-renderdemo-");
        var world = GameBoot.Start(options.ForRun(data.FullName, options.Seed), log);
        try
        {
            var combat = world.Container.Resolve<CombatManager>();
            combat.TutorialStep = int.MaxValue;
            // The level lasts past the measure, however slowly the window draws it.
            var longest = SettleSeconds + RenderTimeDemo.LongestSeconds(frames);
            world.Container.Resolve<EventManager>().Attach<OnLevelStart>(() => combat.LevelDuration = MathF.Max(combat.LevelDuration, longest));
            var session = new SessionDriver(world, Bots.Create(options.Bot, world), new PointerMenuButtons());
            DemoTraffic? traffic = null;
            return RenderTimeDemo.Measure(world, frames, options.Msaa, options.ScreenshotPath,
                subject: () => string.Create(CultureInfo.InvariantCulture,
                    $"\"level\":\"{combat.CurrentLevel?.Id}\",\"vehicles\":{HeadlessTimeDemo.CountVehicles(world).Out + traffic!.Count}"),
                player: playing =>
                {
                    session.BeforeFrame(playing);
                    if (traffic is null && combat.IsValidCombat && playing.Clock.Time >= combat.LevelBeginTime + SettleSeconds)
                        traffic = DemoTraffic.Add(playing, playing.Find("/" + combat.CurrentLevel!.Id)!, vehicles);
                },
                ready: () => traffic is not null);
        }
        finally
        {
            world.Shutdown();
            data.Delete(recursive: true);
        }
    }

    /// <summary>Measures the stress board with <paramref name="vehicles"/> vehicles out, as the headless timedemo plays it.</summary>
    /// <exception cref="WindowUnavailableException">The window could not be opened.</exception>
    /// <exception cref="SettingsException">The settings file is missing or malformed.</exception>
    /// <exception cref="Engine.Content.ContentException">The content or the stress board is broken.</exception>
    public static string RunStressBoard(LaunchOptions options, int vehicles, int frames, Log log)
    {
        using var demo = HeadlessTimeDemo.Start(options, vehicles, log);
        var world = demo.World;
        return RenderTimeDemo.Measure(world, frames, options.Msaa, options.ScreenshotPath,
            subject: () => string.Create(CultureInfo.InvariantCulture, $"\"vehicles\":{demo.CountVehicles().Out}"),
            player: _ => demo.BeforeFrame());
    }
}
