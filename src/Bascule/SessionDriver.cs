using Bascule.Engine;
using Bascule.Engine.Input;
using Game;

namespace Bascule;

/// <summary>
/// Plays a whole session around a bot, pressing the menu buttons a player would: play once the main menu is
/// active, and next level <see cref="NextLevelDelay"/> seconds after a level has ended. Its run is done at
/// game over. It keeps the session's figures for the summary line.
/// </summary>
public sealed class SessionDriver : IBot
{
    public const string MainMenuScene = "mainmenu";

    /// <summary>Game time between a level's end and the press of the next-level button.</summary>
    public const double NextLevelDelay = 1.0;

    private readonly IBot _player;
    private readonly IMenuButtons _buttons;
    private readonly EventManager _events;
    private readonly CombatManager _combat;
    private readonly ScenesManager _scenes;
    private bool _started;
    private bool _levelEnding;
    private double? _nextLevelAt;
    private MenuButton? _pressing;
    private int _levelsCompleted;
    private int _vehiclesServed;
    private int _taps;
    private float _complaintPeak;
    private bool _gameOver;

    public SessionDriver(World world, IBot player, IMenuButtons buttons)
    {
        _player = player;
        _buttons = buttons;
        var container = world.Container;
        _events = container.Resolve<EventManager>();
        _combat = container.Resolve<CombatManager>();
        _scenes = container.Resolve<ScenesManager>();
        _events.Attach<OnLevelEnd>(OnLevelEnd);
        _events.Attach<OnLevelStart>(OnLevelStart);
        _events.Attach<OnGameover>(OnGameover);
        _events.Attach<OnVehicleDead>(OnVehicleDead);
        _events.Attach<OnCombatChanged>(OnCombatChanged);
    }

    public bool IsDone => _gameOver;

    public void BeforeFrame(World world)
    {
        // A level end not followed by a start in the same frame is the next-level panel, not a restart.
        if (_levelEnding)
        {
            _levelEnding = false;
            _levelsCompleted++;
            _nextLevelAt = world.Clock.Time + NextLevelDelay;
        }
        if (!_started && _scenes.ActiveScene?.Name == MainMenuScene)
        {
            _started = true;
            _pressing = MenuButton.Play;
        }
        else if (_nextLevelAt is { } at && world.Clock.Time >= at)
        {
            _nextLevelAt = null;
            _pressing = MenuButton.NextLevel;
        }
        if (_pressing is { } button)
        {
            var pressed = _buttons.Press(world, button);
            if (pressed)
                _pressing = null;
            if (!pressed || _buttons.UsesPointer)
                return;
        }
        _player.BeforeFrame(world);
        if (world.Input.PointerWentDown || TookBridgeKey(world))
            _taps++;
    }

    private static bool TookBridgeKey(World world)
    {
        for (var key = KeyCode.Alpha1; key <= KeyCode.Alpha9; key++)
        {
            if (world.Input.WentDown(key))
                return true;
        }
        return false;
    }

    /// <summary>Writes the session's figures into <paramref name="summary"/>.</summary>
    public void Fill(RunSummary summary)
    {
        summary.LevelsCompleted = _levelsCompleted;
        summary.Round = _combat.RoundNumber;
        summary.Level = _combat.CurrentLevel?.Id;
        summary.Score = _combat.SessionScore;
        summary.BestScore = _combat.BestScore;
        summary.ComplaintPeak = _complaintPeak;
        summary.VehiclesServed = _vehiclesServed;
        summary.Taps = _taps;
        summary.GameOver = _gameOver;
    }

    private void OnLevelEnd() => _levelEnding = true;

    private void OnLevelStart() => _levelEnding = false;

    private void OnGameover() => _gameOver = true;

    // A vehicle cleared off the board has lost its row before it dies; one that reached its route's end keeps it.
    private void OnVehicleDead(object? vehicle)
    {
        if (vehicle is VehicleHelper { VehicleData: not null })
            _vehiclesServed++;
    }

    private void OnCombatChanged() => _complaintPeak = Math.Max(_complaintPeak, _combat.Complaint);
}
