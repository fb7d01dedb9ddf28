/*
 * Resets the level's values in CombatManager and goes to DelayState without passing through
 * NextLevelState, so the round number does not advance. CurrentLevel and CurrentRound must already
 * be set, since the duration is worked out from them again.
 */
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Timing;
using Game.FSM;

namespace Game.Combat.CombatFSM;

/// <summary>
/// Replays the current level from its start, in the same round and scene; the points of the abandoned
/// attempt are taken back.
/// </summary>
public class RestartLevelState : State
{
    private static readonly Type[] _transitions = [typeof(DelayState)];

    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private Clock _clock = null!;
    [Inject] private Log _log = null!;

    public override IReadOnlyList<Type> Transitions => _transitions;

    public override void Enter(State? previous, object?[] args)
    {
        _log.Info("=== RESTART LEVEL STATE ===");
        _combat_manager.IsPaused = false;
        _combat_manager.ClearVehicles();
        // Reads LevelScore before ClearScore is called: a session score of 500 with 120 from this
        // attempt goes back to 380.
        _combat_manager.SessionScore -= _combat_manager.LevelScore;
        _combat_manager.ClearScore(true);
        // Must precede OnLevelStart: LevelHelper cancels its pending tutorial advance on this
        // event, and the start would otherwise overwrite that handle and leave the old advance
        // running.
        _event_manager.Trigger<OnLevelEnd>();
        _combat_manager.HideUI = false;
        _combat_manager.HelpHighlight = CombatManager.HelpStateEnum.Init;
        _combat_manager.Complaint = 0f;
        _combat_manager.LevelBeginTime = (float)_clock.Time + Constants.LevelDelay;
        var level = _combat_manager.CurrentLevel!;
        _combat_manager.LevelDuration = level.Duration * _combat_manager.CurrentRound!.DurationCoef;
        _log.Info("Restart level " + level.Id);
        _event_manager.Trigger<OnLevelStart>();
        Parent.SwitchState<DelayState>();
    }
}
