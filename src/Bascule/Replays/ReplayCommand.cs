using Bascule.Engine.Logging;
using Bascule.Host;

namespace Bascule.Replays;

/// <summary>
/// <c>bascule replay FILE</c>: plays a record frame by frame as it was played, in the window (with its control
/// strip; the window closes at the end) or headless, and prints the run's summary line. A record of another
/// version or other content, or an empty, torn or edited one, is refused with one line on standard error
/// (exit 1), never played wrong; a replay that ends otherwise than its run says so (exit 1). A window replay
/// left before its end prints no summary (exit 0).
/// </summary>
public static class ReplayCommand
{
    public static int Run(LaunchOptions options, string file, TextWriter output, TextWriter errors)
    {
        ReplayRecord record;
        try
        {
            record = Read(options, file);
        }
        catch (Exception e) when (e is ReplayException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"bascule: {file}: {e.Message}");
            return 1;
        }
        if (!options.Headless && !DisplayProbe.IsAvailable(out var reason))
        {
            errors.WriteLine("bascule: " + LogText.Escape(reason));
            return 3;
        }
        try
        {
            return options.Headless
                ? PlayHeadless(record, options, file, output, errors)
                : PlayInWindow(record, options, file, output, errors);
        }
        catch (ReplayException e)
        {
            errors.WriteLine($"bascule: {file}: {e.Message}");
            return 1;
        }
    }

    /// <summary>The record in <paramref name="file"/>, if this build can play it with the content of <paramref name="options"/>.</summary>
    /// <exception cref="ReplayException">The record is broken, or was made by another version or with other content.</exception>
    public static ReplayRecord Read(LaunchOptions options, string file)
    {
        var record = ReplayRecord.FromBytes(Engine.Files.RegularFile.ReadAllBytes(file));
        Check(record, options);
        return record;
    }

    /// <summary>Prints the summary line the replay ended with: exit 0 when it is its run's, else 1 with a line saying so.</summary>
    public static int Ended(ReplayPlayback playback, string file, TextWriter output, TextWriter errors)
    {
        var summary = playback.SummaryLine();
        output.WriteLine(summary);
        if (summary == playback.Record.Summary)
            return 0;
        errors.WriteLine($"bascule: {file}: the replay ended otherwise than its run: {playback.Record.Summary}");
        return 1;
    }

    /// <exception cref="ReplayException">The record was made by another version or with other content.</exception>
    private static void Check(ReplayRecord record, LaunchOptions options)
    {
        var version = BuildInfo.VersionAndCommit;
        if (record.GameVersion != version)
            throw new ReplayException($"the replay was recorded by bascule {record.GameVersion}; this is {version}");
        if (record.ContentDigest != ContentDigest.Of(options.ContentDirectory, options.TablesDirectory))
            throw new ReplayException("the replay was recorded with other content or tables");
    }

    private static int PlayHeadless(ReplayRecord record, LaunchOptions options, string file, TextWriter output, TextWriter errors)
    {
        using var playback = ReplayPlayback.Start(record, options, new Log(new StandardErrorSink(errors, LogLevel.Warning)));
        while (playback.PlayStep() is not null)
        {
        }
        return Ended(playback, file, output, errors);
    }

    // The window opens at the size the record was played at, so that its layout is the one the run's input met.
    private static int PlayInWindow(ReplayRecord record, LaunchOptions options, string file, TextWriter output, TextWriter errors)
    {
        var (log, logFile) = GameLog.Open(options);
        using var logFileLifetime = logFile;
        using var playback = ReplayPlayback.Start(record, options, log);
        using var replay = new WindowReplay(playback);
        log.Info($"Playing the replay {file} in the window ({replay.Playback.Steps} steps)");
        try
        {
            new WindowHost(playback.World)
            {
                Width = playback.ScreenWidth,
                Height = playback.ScreenHeight,
                Msaa = options.Msaa,
                ContentDirectory = options.ContentDirectory,
                DataDirectory = options.DataDirectory,
                Playback = () => replay,
                NextWorld = world =>
                {
                    if (replay.IsDone)
                        world.Application.Quit();
                    return world;
                },
            }.Run();
        }
        catch (WindowUnavailableException e)
        {
            log.Error(e.Message);
            return 3;
        }
        if (!replay.Playback.IsOver)
        {
            log.Info("Left the replay at " + replay.Position);
            return 0;
        }
        return Ended(playback, file, output, errors);
    }
}
