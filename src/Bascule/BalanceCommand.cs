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
        var (levels, pastTutorial) = LevelTable.Read(options, log);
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

    private static LevelTrial Play(LaunchOptions options, Log log, string levelId, int tutorialStep, string bot, int seed) =>
        LevelTable.WithWorld(options, log, seed, world =>
        {
            var trial = new LevelTrial(world, Bots.Create(bot, world), levelId, tutorialStep);
            new HeadlessRunner(world, trial, TimeSpan.FromSeconds(options.HttpTimeoutSeconds + 5)).Run(HeadlessRunner.FramesIn(TrialLimitSeconds));
            return trial;
        });
}
