using System.IO.Compression;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Game;

namespace Bascule.Replays;

/// <summary>
/// A record being played: a world booted as the record's run booted its own (its data in a folder of its own,
/// from the saved game the run started from), stepped one recorded step at a time with the step's input, and
/// the session's figures counted as the run counted them, for the summary line at the end.
/// </summary>
public sealed class ReplayPlayback : IDisposable
{
    private readonly DirectoryInfo _data;
    private readonly BinaryReader _frames;
    private readonly SessionDriver _driver;
    private readonly SessionStart? _start;
    private int _stepped;

    private ReplayPlayback(ReplayRecord record, DirectoryInfo data, World world, byte[] frames, Measures measures)
    {
        Record = record;
        _data = data;
        World = world;
        (Steps, TotalSeconds, ScreenWidth, ScreenHeight) = measures;
        _frames = new BinaryReader(new MemoryStream(frames));
        var events = world.Container.Resolve<EventManager>();
        _driver = new SessionDriver(world, new NoBot(), record.ButtonsByCommand ? new CommandMenuButtons(events) : new PressedByInput());
        _start = record.StartsAtMenu ? new SessionStart() : null;
    }

    public ReplayRecord Record { get; }

    /// <summary>The world the record plays in.</summary>
    public World World { get; }

    /// <summary>The steps the record holds.</summary>
    public int Steps { get; }

    /// <summary>The steps played so far.</summary>
    public int StepsPlayed { get; private set; }

    /// <summary>The length of all the record's steps, in seconds.</summary>
    public double TotalSeconds { get; }

    /// <summary>The screen's size at the record's first step (the default screen's when it has none).</summary>
    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    /// <summary>The length of the steps played so far, in seconds.</summary>
    public double PlayedSeconds { get; private set; }

    /// <summary>Whether every step has been played.</summary>
    public bool IsOver => StepsPlayed >= Steps;

    /// <summary>Boots the world of <paramref name="record"/> with the content and tables of <paramref name="options"/>.</summary>
    /// <exception cref="ReplayException">The record's frames are broken.</exception>
    public static ReplayPlayback Start(ReplayRecord record, LaunchOptions options, Log log)
    {
        var frames = Unpacked(record.Frames);
        var measures = Measure(frames);
        var data = Directory.CreateTempSubdirectory("bascule-replay-");
        World? world = null;
        try
        {
            var run = options.ForRun(data.FullName, record.Seed);
            if (record.Preferences.Length > 0)
                File.WriteAllText(Path.Combine(run.DataDirectory, Engine.Storage.KeyValueStore.DefaultFileName), record.Preferences);
            world = GameBoot.Start(run, log);
            // The panels' replay buttons stood as they did in the run, which kept this record.
            world.Container.Resolve<ReplayOffer>().IsOffered = true;
            if (record.StartLevel.Length > 0)
                world.Container.Resolve<CombatManager>().StartLevelId = record.StartLevel;
            return new ReplayPlayback(record, data, world, frames, measures);
        }
        catch
        {
            world?.Shutdown();
            data.Delete(recursive: true);
            throw;
        }
    }

    /// <summary>Plays the next recorded step and gives its length in seconds; null when there is none.</summary>
    /// <exception cref="ReplayException">The record's frames are broken.</exception>
    public float? PlayStep()
    {
        if (ReplayRecorder.PlayNext(_frames, World) is not { } seconds)
            return null;
        // The run's session frames; a frame of zero length (answers taken) had no session step before it.
        if (seconds > 0f)
        {
            _driver.BeforeFrame(World);
            _stepped++;
        }
        _start?.BeforeFrame(World);
        World.Step(seconds);
        StepsPlayed++;
        PlayedSeconds += seconds;
        return seconds;
    }

    /// <summary>The summary line of the session as played so far; at the end, the run's own when the replay is faithful.</summary>
    public string SummaryLine()
    {
        var summary = new RunSummary(_stepped);
        _driver.Fill(summary);
        return summary.ToJson();
    }

    public void Dispose()
    {
        _frames.Dispose();
        World.Shutdown();
        _data.Delete(recursive: true);
    }

    private static byte[] Unpacked(byte[] frames)
    {
        try
        {
            using var zip = new GZipStream(new MemoryStream(frames), CompressionMode.Decompress);
            using var unpacked = new MemoryStream();
            zip.CopyTo(unpacked);
            return unpacked.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new ReplayException("the replay record's frames are broken: " + e.Message);
        }
    }

    // Reads every frame once, into a scratch application and input, so that a broken one is refused before any plays.
    private static Measures Measure(byte[] frames)
    {
        using var reader = new BinaryReader(new MemoryStream(frames));
        var application = new Engine.Scene.Application();
        var input = new Engine.Input.InputState();
        var (width, height) = (application.ScreenWidth, application.ScreenHeight);
        var steps = 0;
        var seconds = 0.0;
        while (ReplayRecorder.ReadFrame(reader, application, input) is { } length)
        {
            if (steps++ == 0)
                (width, height) = (application.ScreenWidth, application.ScreenHeight);
            seconds += length;
        }
        return new Measures(steps, seconds, width, height);
    }

    private readonly record struct Measures(int Steps, double Seconds, int ScreenWidth, int ScreenHeight);
}
