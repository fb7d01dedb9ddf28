using Bascule.Engine.Coroutines;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Timing;
using Game.FSM;

namespace Game.Combat.CombatFSM;

/// <summary>The level is shown and its vehicles are not yet out; play begins at the level's begin time.</summary>
public class DelayState : LevelPhaseState
{
    private static readonly Type[] _transitions = [typeof(PlayState), typeof(RestartLevelState), typeof(GameoverState)];

    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private Scheduler _scheduler = null!;
    [Inject] private Clock _clock = null!;
    [Inject] private Log _log = null!;
    private RoutineHandle _routine;

    public override IReadOnlyList<Type> Transitions => _transitions;

    public override void Enter(State? previous, object?[] args)
    {
        _log.Info("=== DELAY STATE ===");
        base.Enter(previous, args);
        // A begin time already past starts play on the next frame.
        var delay = Math.Max(0f, _combat_manager.LevelBeginTime - (float)_clock.Time);
        _routine = _scheduler.Delay(delay, _play);
    }

    public override void Exit(State next, object?[] args)
    {
        base.Exit(next, args);
        if (_scheduler.IsValid(_routine))
            _scheduler.Kill(_routine);
    }

    private void _play() => Parent.SwitchState<PlayState>();
}
