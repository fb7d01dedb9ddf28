using Bascule.Engine;
using Bascule.Engine.Logging;
using Game;
using Game.Data;

namespace Bascule;

/// <summary>The level table as a new player's game loads it, read in a world of its own that is thrown away after.</summary>
public static class LevelTable
{
    /// <summary>The levels in table order and the first tutorial step past the table's steps.</summary>
    public static (List<LevelData> Levels, int PastTutorial) Read(LaunchOptions options, Log log) =>
        WithWorld(options, log, options.Seed, world =>
        {
            var scenes = world.Container.Resolve<ScenesManager>();
            for (var frames = HeadlessRunner.FramesIn(30); frames > 0 && scenes.ActiveScene?.Name != SessionDriver.MainMenuScene; frames--)
                world.Step(HeadlessRunner.FrameSeconds);
            var config = world.Container.Resolve<ConfigManager>();
            var pastTutorial = 1;
            foreach (var step in config.TutorialData)
                pastTutorial = Math.Max(pastTutorial, step.Id + 1);
            return (config.LevelsData.ToList(), pastTutorial);
        });

    /// <summary>A world booted as a new player's game (its data in a throw-away folder) for one use.</summary>
    public static T WithWorld<T>(LaunchOptions options, Log log, int seed, Func<World, T> use)
    {
        var data = Directory.CreateTempSubdirectory("bascule-run-");
        var world = GameBoot.Start(options.ForRun(data.FullName, seed), log);
        try
        {
            return use(world);
        }
        finally
        {
            world.Shutdown();
            data.Delete(recursive: true);
        }
    }
}
