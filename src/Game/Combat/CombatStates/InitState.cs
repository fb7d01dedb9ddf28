using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Game.FSM;

namespace Game.Combat.CombatFSM;

/// <summary>A new session: scores cleared, no level yet, round count before the first it starts at; then the first level.</summary>
public class InitState : State
{
    private static readonly Type[] _transitions = [typeof(NextLevelState)];

    [Inject] private AnalyticsManager _analytics_manager = null!;
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private Log _log = null!;

    public override IReadOnlyList<Type> Transitions => _transitions;

    public override void Enter(State? previous, object?[] args)
    {
        _log.Info("=== INIT STATE ===");
        _analytics_manager.SendEvent("gamesession_start");
        _combat_manager.BeginSession();
        Parent.SwitchState<NextLevelState>();
    }
}
