using Bascule.Engine.Coroutines;
using Bascule.Engine.Injection;
using Bascule.Engine.Physics;
using Game.FSM;

namespace Game.Combat.VehicleFSM;

/// <summary>
/// Waits behind a blocker, complaining once a period (its behaviour's, a second by default): every tick adds
/// one unit of complaint, and within each four ticks the first is silent with the sign hidden, the others show
/// the sign and sound (the soft alert on the second tick after the stop, the behaviour's signal otherwise).
/// The complaint counts against the bridge holding the vehicle up, if one does. Drives on once the last
/// blocker has gone.
/// </summary>
public class IdleState : BaseState
{
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private Scheduler _scheduler = null!;

    private readonly Action _tick;
    private readonly Action<BoxCollider> _on_collision_exit;
    private int _complaint_count;
    private RoutineHandle _complaint_timer;

    public IdleState(VehicleHelper vehicleHelper) : base(vehicleHelper)
    {
        _tick = _on_complaint_tick;
        _on_collision_exit = _collision_exit;
    }

    public override void Enter(State? previous, object?[] args)
    {
        _complaint_count = 0;
        _complaint_timer = _scheduler.Delay(_vehicle_helper.Behaviour.ComplaintPeriod, _tick);
        _vehicle_helper.Animator.SetBool("move", false);
        var mover = _vehicle_helper.Mover;
        mover.Speed = 0f;
        mover.Pause();
        _vehicle_helper.Look.OnExit.AddListener(_on_collision_exit);
    }

    public override void Exit(State next, object?[] args)
    {
        _vehicle_helper.ComplaintSign?.SetActive(false);
        if (_scheduler.IsValid(_complaint_timer))
            _scheduler.Kill(_complaint_timer);
        _vehicle_helper.Look.OnExit.RemoveListener(_on_collision_exit);
    }

    private void _on_complaint_tick()
    {
        var data = _vehicle_helper.VehicleData;
        if (data is null)
            return;
        var behaviour = _vehicle_helper.Behaviour;
        var phase = _complaint_count % 4;
        if (phase != 0)
            _event_manager.Trigger<Game_PlaySound>(_complaint_count == 1 ? "alertsoft" : behaviour.Signal(_vehicle_helper.kind));
        _vehicle_helper.ComplaintSign?.SetActive(phase != 0);
        _complaint_count++;
        _vehicle_helper.Complained = true;
        var amount = behaviour.ComplaintPerTick(data);
        if (_combat_manager.ChangeComplaint(amount))
        {
            _vehicle_helper.Complaint += amount;
            _vehicle_helper.HeldBy()?.AddComplaintCaused(amount);
        }
        _complaint_timer = _scheduler.Delay(behaviour.ComplaintPeriod, _tick);
    }

    private void _collision_exit(BoxCollider other)
    {
        if (_vehicle_helper.CanMove)
            Parent.SwitchState<MoveState>();
    }
}
