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

    /// <summary>
    /// Runs the trials for <paramref name="options"/> on up to <paramref name="parallelism"/> cores (all of them
    /// when null), each trial in a world of its own, writing the table to <paramref name="output"/>; returns the
    /// exit code. The lines are the same, in the same order, however many cores play.
    /// </summary>
    public static int Run(LaunchOptions options, TextWriter output, int? parallelism = null)
    {
        var (levels, pastTutorial) = LevelTable.Read(options, ProblemsLog(options));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"level",-12} {"bot",-8} {"survival",9} {"median score",13} {"median complaint peak",22}"));
        var cells = (from level in levels from bot in Bots.Names select (Level: level, Bot: bot)).ToList();
        var seeds = options.Seeds;
        var trials = new (bool Survived, float Score, float Peak)[cells.Count * seeds];
        Parallel.For(0, trials.Length, new ParallelOptions { MaxDegreeOfParallelism = parallelism ?? Environment.ProcessorCount }, i =>
        {
            var (level, bot) = cells[i / seeds];
            var trial = Play(options, level.Id!, level.IsTutorial ? 1 : pastTutorial, bot, i % seeds + 1);
            trials[i] = (trial.Survived, trial.Score, trial.ComplaintPeak);
        });
        for (var cell = 0; cell < cells.Count; cell++)
        {
            var played = trials.AsSpan(cell * seeds, seeds).ToArray();
            var survived = played.Count(t => t.Survived);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{cells[cell].Level.Id,-12} {cells[cell].Bot,-8} {survived * 100.0 / seeds,8:0}% {Median(played.Select(t => t.Score).ToArray()),13:0} {Median(played.Select(t => t.Peak).ToArray()),22:0}"));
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

    // Each trial logs through a log of its own, as worlds on other threads share nothing.
    private static Log ProblemsLog(LaunchOptions options) =>
        new(new StandardErrorSink(Console.Error, options.Quiet ? LogLevel.Error : LogLevel.Warning));

    private static LevelTrial Play(LaunchOptions options, string levelId, int tutorialStep, string bot, int seed) =>
        LevelTable.WithWorld(options, ProblemsLog(options), seed, world =>
        {
            var trial = new LevelTrial(world, Bots.Create(bot, world), levelId, tutorialStep);
            new HeadlessRunner(world, trial, TimeSpan.FromSeconds(options.HttpTimeoutSeconds + 5)).Run(HeadlessRunner.FramesIn(TrialLimitSeconds));
            return trial;
        });
}
