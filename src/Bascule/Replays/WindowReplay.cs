using Bascule.Engine;
using Bascule.Engine.Input;
using Bascule.Engine.Timing;
using Bascule.Host;
using Game;

namespace Bascule.Replays;

/// <summary>
/// A record played in the window: its steps go by as fast as the viewer's pace asks (the game's own keys and
/// button: Space or P pause, "[" and "]" or the speed button change the speed), and Escape leaves. The viewer's
/// input stays out of the replayed world, which takes only the record's. The strip at the bottom right shows
/// how far it has played.
/// </summary>
public sealed class WindowReplay : IWindowPlayback, IDisposable
{
    /// <summary>The most recorded steps one shown frame plays, so a slow frame never freezes the window.</summary>
    public const int MostStepsPerFrame = 12;

    private readonly ReplayStrip _strip;
    private readonly Pace _pace = new();
    private double _owed;
    private int _paceChanges = -1;
    private string _speedLabel = "";
    private int _shownSecond = -1;
    private string _timeText = "";

    public WindowReplay(ReplayPlayback playback)
    {
        Playback = playback;
        _strip = new ReplayStrip(playback.World.Log);
    }

    public ReplayPlayback Playback { get; }

    /// <summary>The viewer's input, kept apart from the replayed world's.</summary>
    public InputState Input { get; } = new();

    public bool IsPaused { get; private set; }

    /// <summary>Whether the viewer left before the end.</summary>
    public bool IsLeft { get; private set; }

    /// <summary>Whether the replay has played to its end or was left.</summary>
    public bool IsDone => IsLeft || Playback.IsOver;

    public void PlayFrame(World world, float seconds)
    {
        ReadControls(world.Application);
        Input.EndFrame();
        if (IsDone || IsPaused)
            return;
        _owed = Math.Min(_owed + seconds * _pace.Speed, WindowHost.LongestStep * Pace.Speeds[^1]);
        for (var i = 0; i < MostStepsPerFrame && _owed > 0 && Playback.PlayStep() is { } length; i++)
            _owed -= length;
    }

    public void Draw()
    {
        if (_pace.Changes != _paceChanges)
        {
            _paceChanges = _pace.Changes;
            _speedLabel = SpeedHelper.Format(_pace.Speed);
        }
        var second = (int)Playback.PlayedSeconds;
        if (second != _shownSecond)
        {
            _shownSecond = second;
            _timeText = "Replay " + Position;
        }
        _strip.Draw(IsPaused, _speedLabel, Playback.Steps == 0 ? 1f : Playback.StepsPlayed / (float)Playback.Steps, _timeText);
    }

    /// <summary>How far the replay has played, as the strip says it: "0:12 / 2:36".</summary>
    public string Position => Clock(Playback.PlayedSeconds) + " / " + Clock(Playback.TotalSeconds);

    public void Dispose() => _strip.Dispose();

    private void ReadControls(Engine.Scene.Application screen)
    {
        if (Input.WentDown(KeyCode.Escape))
            IsLeft = true;
        if (Input.WentDown(KeyCode.Space) || Input.WentDown(KeyCode.P))
            IsPaused = !IsPaused;
        if (Input.WentDown(KeyCode.RightBracket))
            _pace.Faster();
        if (Input.WentDown(KeyCode.LeftBracket))
            _pace.Slower();
        if (!Input.PointerWentDown)
            return;
        switch (ReplayStrip.At(Input.PointerPosition, screen.ScreenWidth, screen.ScreenHeight))
        {
            case ReplayStrip.Control.Pause:
                IsPaused = !IsPaused;
                break;
            case ReplayStrip.Control.Speed:
                _pace.Cycle();
                break;
        }
    }

    private static string Clock(double seconds) => TimeSpan.FromSeconds(seconds).ToString(@"m\:ss", System.Globalization.CultureInfo.InvariantCulture);
}
