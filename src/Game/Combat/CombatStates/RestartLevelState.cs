using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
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
    [Inject] private Log _log = null!;

    public override IReadOnlyList<Type> Transitions => _transitions;

    public override void Enter(State? previous, object?[] args)
    {
        _log.Info("=== RESTART LEVEL STATE ===");
        _combat_manager.AbandonLevel();
        _event_manager.Trigger<OnLevelEnd>();
        var level = _combat_manager.CurrentLevel!;
        _combat_manager.BeginLevel(level);
        _log.Info("Restart level " + level.Id);
        _event_manager.Trigger<OnLevelStart>();
        Parent.SwitchState<DelayState>();
    }
}
