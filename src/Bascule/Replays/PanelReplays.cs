using Bascule.Engine;
using Bascule.Engine.Input;
using Bascule.Engine.Logging;
using Game;

namespace Bascule.Replays;

/// <summary>
/// The panels' "Watch replay" in the window: the session so far is played in the session's place, and when it
/// has played to its end or the viewer leaves it, the window goes back to the session where it stood, on the
/// panel it was asked from. Keys and the pointer held across the change count as held, not as new presses.
/// </summary>
public sealed class PanelReplays : IDisposable
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>();

    private readonly LaunchOptions _options;
    private readonly SessionRecording _recording;
    private readonly World _session;
    private readonly EventManager _events;
    private readonly Log _log;
    private bool _asked;
    private WindowReplay? _retired;

    public PanelReplays(LaunchOptions options, SessionRecording recording, World session, Log log)
    {
        _options = options;
        _recording = recording;
        _session = session;
        _log = log;
        _events = session.Container.Resolve<EventManager>();
        _events.Attach<OnWatchReplay>(OnWatchReplay);
    }

    /// <summary>The replay playing in the window, if one is.</summary>
    public WindowReplay? Playing { get; private set; }

    /// <summary>The world to run this frame when a replay starts, plays or ends; null when none does.</summary>
    public World? Next(World current)
    {
        if (_retired is { } old)
        {
            _retired = null;
            old.Playback.Dispose();
            old.Dispose();
        }
        if (Playing is { IsDone: true } done)
        {
            Playing = null;
            _retired = done;
            Report(done);
            CarryHeld(done.Input, _session.Input);
            return _session;
        }
        if (Playing is not null)
            return Playing.Playback.World;
        if (!_asked)
            return null;
        _asked = false;
        if (_recording.IsDropped)
            return null;
        try
        {
            var playback = ReplayPlayback.Start(_recording.SoFar(_recording.Figures()), _options, _log);
            Playing = new WindowReplay(playback);
        }
        catch (ReplayException e)
        {
            _log.Warning("The session's replay cannot be played: " + e.Message);
            return null;
        }
        _log.Info($"Watching the session's replay ({Playing.Playback.Steps} steps)");
        CarryHeld(current.Input, Playing.Input);
        return Playing.Playback.World;
    }

    public void Dispose()
    {
        _events.Detach<OnWatchReplay>(OnWatchReplay);
        foreach (var replay in new[] { _retired, Playing })
        {
            replay?.Playback.Dispose();
            replay?.Dispose();
        }
    }

    private void OnWatchReplay() => _asked = true;

    private void Report(WindowReplay replay)
    {
        if (!replay.Playback.IsOver)
        {
            _log.Info("Left the replay at " + replay.Position);
            return;
        }
        var line = replay.Playback.SummaryLine();
        if (line == replay.Playback.Record.Summary)
            _log.Info("The replay ended as the session stood: " + line);
        else
            _log.Warning($"The replay ended otherwise than the session: {line}; the session stood at {replay.Playback.Record.Summary}");
    }

    // What is held in the input left goes on being held in the one taken up, without a press.
    private static void CarryHeld(InputState from, InputState to)
    {
        foreach (var key in Keys)
            to.SetKey(key, from.IsKeyHeld(key));
        to.MovePointer(from.PointerPosition);
        to.SetPointer(from.PointerHeld);
        to.EndFrame();
    }
}
