/*
 * Runs the level on scheduler routines set up on entry: a periodic one that rescales the pauses of
 * active spawn points, and a delayed one that switches to NextLevelState. Their handles share one
 * list, so leaving by any transition cancels what is still pending. Enter and Exit must call the
 * base class, which attaches and detaches the pause on focus changes.
 */
using Bascule.Engine;
using Bascule.Engine.Coroutines;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Game.FSM;

namespace Game.Combat.CombatFSM;

/// <summary>
/// The level runs for its duration: spawn points start, their pauses shrink step by step, and the level ends
/// when its time is up.
/// </summary>
public class PlayState : LevelPhaseState
{
    private static readonly Type[] _transitions = [typeof(GameoverState), typeof(NextLevelState), typeof(RestartLevelState)];

    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private Scheduler _scheduler = null!;
    [Inject] private World _world = null!;
    [Inject] private Log _log = null!;
    private readonly List<RoutineHandle> _routines = new();
    private readonly List<ISpawnPoint> _spawn_points = new();

    public override IReadOnlyList<Type> Transitions => _transitions;

    public override void Enter(State? previous, object?[] args)
    {
        _log.Info("=== PLAY STATE ===");
        base.Enter(previous, args);
        var duration = Math.Max(0f, _combat_manager.LevelDuration);
        // Level and round steps multiply: 10 and 0.5 give a period of 5, and a zero in either
        // leaves only the end timer.
        var period = _combat_manager.CurrentLevel!.SpawnRateCoefDt * _combat_manager.CurrentRound!.SpawnRateCoefDt;
        // A level without a positive step keeps its spawn pauses as they are.
        if (period > 0f)
            _routines.Add(_scheduler.Periodic(duration, period, _change_spawn_coef));
        _routines.Add(_scheduler.Delay(duration, _next_level));
        _event_manager.Trigger<OnLevelStarted>();
    }

    public override void Exit(State next, object?[] args)
    {
        base.Exit(next, args);
        foreach (var routine in _routines)
        {
            // The end timer may be what led here, so its handle can be spent already; only valid
            // ones are killed.
            if (_scheduler.IsValid(routine))
                _scheduler.Kill(routine);
        }
        _routines.Clear();
    }

    private void _change_spawn_coef()
    {
        // The factor compounds from step to step: 0.9 and 1 give 0.9, taking a pause of 10 to 9,
        // then to 8.1.
        var factor = _combat_manager.CurrentLevel!.SpawnRateCoef * _combat_manager.CurrentRound!.SpawnRateCoef;
        _spawn_points.Clear();
        var roots = _world.Roots;
        for (var i = 0; i < roots.Count; i++)
            roots[i].CollectComponents(_spawn_points, includeInactive: false);
        foreach (var spawnPoint in _spawn_points)
        {
            if (spawnPoint.IsActive)
                spawnPoint.AddSpawnCoefficient(factor, factor);
        }
        _spawn_points.Clear();
    }

    private void _next_level() => Parent.SwitchState<NextLevelState>();
}
