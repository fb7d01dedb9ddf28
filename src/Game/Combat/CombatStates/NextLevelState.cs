using Bascule.Engine.Injection;
using Bascule.Engine.Input;
using Bascule.Engine.Logging;
using Game.Data;
using Game.FSM;

namespace Game.Combat.CombatFSM;

/// <summary>
/// Between levels. At a session's start it begins the first level at once; after a played level it
/// announces the level's end and waits for the next-level button. It chooses the level and the round.
/// </summary>
public class NextLevelState : State
{
    private static readonly Type[] _transitions = [typeof(DelayState), typeof(RestartLevelState), typeof(GameoverState)];

    [Inject] private ConfigManager _config_manager = null!;
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private ScenesManager _scenes_manager = null!;
    [Inject] private InputState _input = null!;
    [Inject] private Log _log = null!;
    [Inject] private LevelRecordsManager _level_records = null!;

    public override IReadOnlyList<Type> Transitions => _transitions;

    public override void Enter(State? previous, object?[] args)
    {
        _log.Info("=== NEXT LEVEL STATE ===");
        _combat_manager.EndLevel();
        if (_try_switch_to_next_level(false))
            return;
        _event_manager.Trigger<Game_PlaySound>("win");
        _event_manager.Trigger<OnLevelEnd>();
        _event_manager.Attach<OnNextLevel>(_on_next_level);
    }

    public override void Service()
    {
        if (!_input.WentDown(KeyCode.Escape))
            return;
        _event_manager.Trigger<OnGameover>();
        _event_manager.Trigger<SwitchScene>("mainmenu");
    }

    public override void Exit(State next, object?[] args) => _event_manager.Detach<OnNextLevel>(_on_next_level);

    // A session of one level, chosen on the level select, ends after it.
    private void _on_next_level()
    {
        if (!_level_records.IsOneLevelSession)
        {
            _try_switch_to_next_level(true);
            return;
        }
        _event_manager.Trigger<OnGameover>();
        _event_manager.Trigger<SwitchScene>("mainmenu");
    }

    /// <summary>Starts the next level; without <paramref name="force"/> only when no level has been played yet.</summary>
    private bool _try_switch_to_next_level(bool force)
    {
        var previous = _combat_manager.CurrentLevel;
        if (previous is not null && !force)
            return false;
        var next = (previous is null ? _start_level() : null)
            ?? _combat_manager.NextLevelAfter(previous);
        _switch_level(next);
        return true;
    }

    // The session's chosen first level (on the level select, else by the command line), the tutorial step set
    // as a player reaching it would have it.
    private LevelData? _start_level()
    {
        if ((_level_records.TakeChosenLevel() ?? _combat_manager.StartLevelId) is not { } id)
            return null;
        var level = _config_manager.LevelsData.FirstOrDefault(l => l.Id == id);
        if (level is null)
        {
            _log.Error("Start level '" + id + "' is not in the level table");
            return null;
        }
        var step = _combat_manager.TutorialStepReaching(level);
        if (_combat_manager.TutorialStep != step)
            _combat_manager.TutorialStep = step;
        return level;
    }

    private void _switch_level(LevelData next)
    {
        var first = _config_manager.LevelsData.FirstOrDefault(level => !level.IsTutorial);
        // A session whose first level is neither a tutorial level nor the first of the table still needs a round;
        // after a tutorial level the round begins with the first level of the table, as always.
        var startsRound = (first is not null && first.Id == next.Id) || _combat_manager.CurrentLevel is null;
        if (next.Id != _scenes_manager.ActiveScene?.Name)
            _event_manager.Trigger<SwitchScene>(next.Id);

        if (next.IsTutorial)
            _combat_manager.BeginTutorialRound();
        else if (startsRound)
            _combat_manager.BeginRound();
        _combat_manager.BeginLevel(next);
        _log.Info("Start level " + next.Id);
        _event_manager.Trigger<OnLevelStart>();
        Parent.SwitchState<DelayState>();
    }
}
