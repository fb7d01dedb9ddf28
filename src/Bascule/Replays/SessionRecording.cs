using Bascule.Engine;
using Bascule.Engine.Files;
using Bascule.Engine.Logging;
using Bascule.Engine.Storage;
using Game;

namespace Bascule.Replays;

/// <summary>
/// A run's recording of its session: begun with the run (the saved game and the content as they were then),
/// kept in the data directory's replays at the end, or dropped once the run has gone where a replay cannot
/// follow. While it records, the panels offer "Watch replay". A session whose buttons the player's input
/// presses (in the window) has its figures counted here at every step, as its replay counts them.
/// </summary>
public sealed class SessionRecording : IDisposable
{
    private readonly LaunchOptions _options;
    private readonly World _world;
    private readonly string _savedGame;
    private readonly string _contentDigest;
    private readonly bool _buttonsByCommand;
    private readonly bool _startsAtMenu;
    private readonly ReplayRecorder _recorder;
    private readonly SessionDriver? _observer;
    private int _frames;

    /// <param name="savedGame">The saved game's text as the run found it (<see cref="SavedGame"/>).</param>
    /// <param name="buttonsByCommand">A session driver presses the menu buttons by their commands (headless); else the input does.</param>
    /// <param name="startsAtMenu">The session starts by itself when the main menu first shows (the window at --level).</param>
    public SessionRecording(LaunchOptions options, World world, string savedGame, bool buttonsByCommand, bool startsAtMenu = false)
    {
        _options = options;
        _world = world;
        _savedGame = savedGame;
        _contentDigest = ContentDigest.Of(options.ContentDirectory, options.TablesDirectory);
        _buttonsByCommand = buttonsByCommand;
        _startsAtMenu = startsAtMenu;
        _recorder = new ReplayRecorder(world);
        if (!buttonsByCommand)
        {
            _observer = new SessionDriver(world, new NoBot(), new PressedByInput());
            world.Stepping += Observe;
        }
        world.Container.Resolve<ReplayOffer>().IsOffered = true;
    }

    /// <summary>Whether the recording was dropped: nothing is kept at the end.</summary>
    public bool IsDropped { get; private set; }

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

    /// <summary>The session's figures so far, as counted at every step; only where the input presses the buttons.</summary>
    public RunSummary Figures()
    {
        var summary = new RunSummary(_frames);
        (_observer ?? throw new InvalidOperationException("A session driver counts the figures of a session it plays")).Fill(summary);
        return summary;
    }

    /// <summary>The record of the session so far, ending with <paramref name="summary"/>; the recording goes on.</summary>
    public ReplayRecord SoFar(RunSummary summary) => Record(summary, _recorder.FramesSoFar());

    /// <summary>Stops recording for good, saying why in the log; the panels stop offering the replay.</summary>
    public void Drop(string reason)
    {
        if (IsDropped)
            return;
        IsDropped = true;
        _recorder.Finish();
        _world.Container.Resolve<ReplayOffer>().IsOffered = false;
        _world.Log.Info("The session's replay is not kept: " + reason);
    }

    /// <summary>Keeps the recorded session, ending with <paramref name="summary"/>, in the data directory's replays; the path of the record, or null.</summary>
    public string? Keep(RunSummary summary, Log log)
    {
        if (IsDropped)
            return null;
        var path = new ReplayStore(_options.DataDirectory, log).Save(Record(summary, _recorder.Finish()));
        if (path is not null)
            log.Info("Kept the session's replay in " + path);
        return path;
    }

    public void Dispose()
    {
        if (_observer is not null)
            _world.Stepping -= Observe;
        _recorder.Dispose();
    }

    private ReplayRecord Record(RunSummary summary, byte[] frames) => new()
    {
        GameVersion = BuildInfo.VersionAndCommit,
        ContentDigest = _contentDigest,
        Seed = _options.Seed,
        StartLevel = _options.LevelId ?? "",
        ButtonsByCommand = _buttonsByCommand,
        StartsAtMenu = _startsAtMenu,
        Preferences = _savedGame,
        Score = summary.Score ?? 0f,
        Summary = summary.ToJson(),
        Frames = frames,
    };

    private void Observe(float seconds)
    {
        if (!(seconds > 0f))
            return;
        _observer!.BeforeFrame(_world);
        _frames++;
    }
}
