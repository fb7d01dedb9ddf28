using Bascule.Engine;
using Bascule.Engine.Files;
using Bascule.Engine.Logging;
using Bascule.Engine.Storage;

namespace Bascule.Replays;

/// <summary>What a run does to keep its session's replay: the saved game it started from, and the record at its end.</summary>
public static class ReplayKeeping
{
    /// <summary>
    /// Records a person's play in the window from now on, with a session driver that only watches (the person
    /// presses the buttons) counting the session's figures at every step, as a replay of it will.
    /// </summary>
    public static (ReplayRecorder Recorder, Func<RunSummary> Summary) WatchWindowPlay(World world)
    {
        var recorder = new ReplayRecorder(world);
        var observer = new SessionDriver(world, new NoBot(), new PressedByInput());
        var frames = 0;
        world.Stepping += seconds =>
        {
            if (!(seconds > 0f))
                return;
            observer.BeforeFrame(world);
            frames++;
        };
        RunSummary Summary()
        {
            var summary = new RunSummary(frames);
            observer.Fill(summary);
            return summary;
        }
        return (recorder, Summary);
    }

    /// <summary>The text of the saved game in <paramref name="dataDirectory"/>, or empty when there is none yet, it is no regular file or it cannot be read.</summary>
    public static string SavedGame(string dataDirectory)
    {
        var file = Path.Combine(dataDirectory, KeyValueStore.DefaultFileName);
        try
        {
            return RegularFile.Exists(file) ? RegularFile.ReadAllText(file) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>
    /// Keeps the recorded session in the data directory's replays; the path of the record, or null.
    /// <paramref name="buttonsByCommand"/>: a session driver pressed the menu buttons by their commands (headless).
    /// </summary>
    public static string? Keep(LaunchOptions options, ReplayRecorder recorder, string savedGame, RunSummary summary, string line, bool buttonsByCommand, Log log)
    {
        var record = new ReplayRecord
        {
            GameVersion = BuildInfo.VersionAndCommit,
            ContentDigest = ContentDigest.Of(options.ContentDirectory, options.TablesDirectory),
            Seed = options.Seed,
            StartLevel = options.LevelId ?? "",
            ButtonsByCommand = buttonsByCommand,
            Preferences = savedGame,
            Score = summary.Score ?? 0f,
            Summary = line,
            Frames = recorder.Finish(),
        };
        var path = new ReplayStore(options.DataDirectory, log).Save(record);
        if (path is not null)
            log.Info("Kept the session's replay in " + path);
        return path;
    }
}
