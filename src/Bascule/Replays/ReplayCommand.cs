using System.IO.Compression;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Game;

namespace Bascule.Replays;

/// <summary>
/// <c>bascule replay FILE</c>: plays a record headless, frame by frame as it was played, and prints the run's
/// summary line. A record of another version or other content, or an empty, torn or edited one, is refused
/// with one line on standard error (exit 1), never played wrong; a replay that ends otherwise than its run
/// says so (exit 1).
/// </summary>
public static class ReplayCommand
{
    public static int Run(LaunchOptions options, string file, TextWriter output, TextWriter errors)
    {
        ReplayRecord record;
        try
        {
            record = ReplayRecord.FromBytes(Engine.Files.RegularFile.ReadAllBytes(file));
            Check(record, options);
        }
        catch (Exception e) when (e is ReplayException or IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"bascule: {file}: {e.Message}");
            return 1;
        }
        var data = Directory.CreateTempSubdirectory("bascule-replay-");
        try
        {
            var summary = Play(record, options.ForRun(data.FullName, record.Seed), new Log(new StandardErrorSink(errors, LogLevel.Warning)));
            output.WriteLine(summary);
            if (summary == record.Summary)
                return 0;
            errors.WriteLine($"bascule: {file}: the replay ended otherwise than its run: {record.Summary}");
            return 1;
        }
        catch (ReplayException e)
        {
            errors.WriteLine($"bascule: {file}: {e.Message}");
            return 1;
        }
        finally
        {
            data.Delete(recursive: true);
        }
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

    /// <summary>Boots a world as the record's run did and steps its frames; the summary line it ends with.</summary>
    private static string Play(ReplayRecord record, LaunchOptions options, Log log)
    {
        if (record.Preferences.Length > 0)
            File.WriteAllText(Path.Combine(options.DataDirectory, Engine.Storage.KeyValueStore.DefaultFileName), record.Preferences);
        var world = GameBoot.Start(options, log);
        try
        {
            if (record.StartLevel.Length > 0)
                world.Container.Resolve<CombatManager>().StartLevelId = record.StartLevel;
            var events = world.Container.Resolve<EventManager>();
            var driver = new SessionDriver(world, new NoBot(), record.ButtonsByCommand ? new CommandMenuButtons(events) : new PressedByInput());
            using var frames = new BinaryReader(new GZipStream(new MemoryStream(record.Frames), CompressionMode.Decompress));
            var stepped = 0;
            while (ReplayRecorder.PlayNext(frames, world) is { } seconds)
            {
                // The run's bot frames; a frame of zero length (answers taken) had no bot before it.
                if (seconds > 0f)
                {
                    driver.BeforeFrame(world);
                    stepped++;
                }
                world.Step(seconds);
            }
            var summary = new RunSummary(stepped);
            driver.Fill(summary);
            return summary.ToJson();
        }
        catch (InvalidDataException e)
        {
            throw new ReplayException("the replay record's frames are broken: " + e.Message);
        }
        finally
        {
            world.Shutdown();
        }
    }
}
