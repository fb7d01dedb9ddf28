using System.Globalization;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.Host;
using Game;

namespace Bascule;

/// <summary>
/// The render timedemo on the game itself (<c>timedemo --render --play</c>): the game boots in a throw-away
/// data directory as a player past the tutorial, the bot of <c>--bot</c> plays it through the menu into
/// the first level, and once its traffic has been out for <see cref="SettleSeconds"/> the window is measured
/// as on the stress scene, the HUD and the water's reflection drawn.
/// </summary>
public static class GameRenderDemo
{
    /// <summary>Game time the level plays before the measure, so that its traffic is out.</summary>
    public const float SettleSeconds = 20f;

    /// <exception cref="WindowUnavailableException">The window could not be opened.</exception>
    public static string Run(LaunchOptions options, int frames, Log log)
    {
        var data = Directory.CreateTempSubdirectory("bascule-renderdemo-");
        var world = GameBoot.Start(options.ForRun(data.FullName, options.Seed), log);
        try
        {
            var combat = world.Container.Resolve<CombatManager>();
            combat.TutorialStep = int.MaxValue;
            var session = new SessionDriver(world, Bots.Create(options.Bot, world), new PointerMenuButtons());
            return RenderTimeDemo.Measure(world, frames, options.Msaa, options.ScreenshotPath,
                subject: () => string.Create(CultureInfo.InvariantCulture, $"\"level\":\"{combat.CurrentLevel?.Id}\",\"vehicles\":{HeadlessTimeDemo.CountVehicles(world).Out}"),
                player: session.BeforeFrame,
                ready: () => combat.IsValidCombat && world.Clock.Time >= combat.LevelBeginTime + SettleSeconds);
        }
        finally
        {
            world.Shutdown();
            data.Delete(recursive: true);
        }
    }
}
