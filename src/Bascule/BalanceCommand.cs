using System.Globalization;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Game;

namespace Bascule;

/// <summary>
/// <c>bascule balance</c>: every level of the level table played from its start, as the level flow reaches it
/// (the tutorial level by a new player, every other level with the tutorial behind), by each bot over the
/// seeds 1 to K, headless at full speed; then one line per level and bot: the share of trials that reached the
/// level's end, the median score and the median complaint peak.
/// </summary>
public static class BalanceCommand
{
    public const int DefaultSeeds = 5;

    /// <summary>Longest game time one trial may take, the levels before the one on trial included.</summary>
    public const double TrialLimitSeconds = 3600;

    /// <summary>Runs the trials for <paramref name="options"/>, writing the table to <paramref name="output"/>; returns the exit code.</summary>
    public static int Run(LaunchOptions options, TextWriter output)
    {
        var log = new Log(new StandardErrorSink(Console.Error, options.Quiet ? LogLevel.Error : LogLevel.Warning));
        var (levels, pastTutorial) = ReadLevels(options, log);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"level",-12} {"bot",-8} {"survival",9} {"median score",13} {"median complaint peak",22}"));
        foreach (var level in levels)
        {
            foreach (var bot in Bots.Names)
            {
                var survived = 0;
                var scores = new float[options.Seeds];
                var peaks = new float[options.Seeds];
                for (var seed = 1; seed <= options.Seeds; seed++)
                {
                    var trial = Play(options, log, level.Id!, level.IsTutorial ? 1 : pastTutorial, bot, seed);
                    survived += trial.Survived ? 1 : 0;
                    scores[seed - 1] = trial.Score;
                    peaks[seed - 1] = trial.ComplaintPeak;
                }
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{level.Id,-12} {bot,-8} {survived * 100.0 / options.Seeds,8:0}% {Median(scores),13:0} {Median(peaks),22:0}"));
            }
        }
        return 0;
    }

    /// <summary>The median of <paramref name="values"/> (the mean of the middle two for an even count); sorts them.</summary>
    public static float Median(float[] values)
    {
        Array.Sort(values);
        var middle = values.Length / 2;
        return values.Length % 2 == 1 ? values[middle] : (values[middle - 1] + values[middle]) / 2f;
    }

    // The levels in table order and the first tutorial step past the table's steps, as the tables load.
    private static (List<Game.Data.LevelData> Levels, int PastTutorial) ReadLevels(LaunchOptions options, Log log)
    {
        return WithWorld(options, log, options.Seed, world =>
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
    }

    private static LevelTrial Play(LaunchOptions options, Log log, string levelId, int tutorialStep, string bot, int seed) =>
        WithWorld(options, log, seed, world =>
        {
            var trial = new LevelTrial(world, Bots.Create(bot, world), levelId, tutorialStep);
            new HeadlessRunner(world, trial, TimeSpan.FromSeconds(options.HttpTimeoutSeconds + 5)).Run(HeadlessRunner.FramesIn(TrialLimitSeconds));
            return trial;
        });

    // A world booted as a new player's game (its data in a throw-away folder) for one use.
    private static T WithWorld<T>(LaunchOptions options, Log log, int seed, Func<World, T> use)
    {
        var data = Directory.CreateTempSubdirectory("bascule-balance-");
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
