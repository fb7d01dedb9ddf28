using Bascule.Engine.Coroutines;
using Bascule.Engine.Injection;
using Bascule.Engine.Physics;
using Game.FSM;

namespace Game.Combat.VehicleFSM;

/// <summary>
/// Drives at the cruising speed, giving back one unit of the vehicle's complaint each period of its behaviour
/// (as often as it complains); stops when its sensor finds a blocker, and dies at the route's last waypoint.
/// </summary>
public class MoveState : BaseState
{
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private Scheduler _scheduler = null!;

    // Cached once, so entering and leaving the state allocates nothing.
    private readonly Action _give_back;
    private readonly Action _on_path_ended;
    private readonly Action<BoxCollider> _on_collision_enter;
    private RoutineHandle _complaint_timer;
    private int _last_waypoint;

    public MoveState(VehicleHelper vehicleHelper) : base(vehicleHelper)
    {
        _give_back = _on_give_back;
        _on_path_ended = _path_ended;
        _on_collision_enter = _collision_enter;
    }

    public override void Enter(State? previous, object?[] args)
    {
        if (_vehicle_helper.Complaint > 0f)
            _complaint_timer = _scheduler.Delay(_vehicle_helper.Behaviour.ComplaintPeriod, _give_back);
        _vehicle_helper.Animator.SetBool("move", true);
        var mover = _vehicle_helper.Mover;
        mover.Speed = _vehicle_helper.MaxSpeed;
        mover.Resume();
        _last_waypoint = mover.WaypointCount - 1;
        mover.AddWaypointListener(_last_waypoint, _on_path_ended);
        _vehicle_helper.Look.OnEnter.AddListener(_on_collision_enter);
    }

    public override void Exit(State next, object?[] args)
    {
        if (_scheduler.IsValid(_complaint_timer))
            _scheduler.Kill(_complaint_timer);
        _vehicle_helper.Mover.RemoveWaypointListener(_last_waypoint, _on_path_ended);
        _vehicle_helper.Look.OnEnter.RemoveListener(_on_collision_enter);
    }

    private void _on_give_back()
    {
        var amount = _vehicle_helper.VehicleData is { } data ? _vehicle_helper.Behaviour.ComplaintPerTick(data) : 0f;
        if (_combat_manager.ChangeComplaint(-amount))
            _vehicle_helper.Complaint -= amount;
        if (_vehicle_helper.Complaint > 0f)
            _complaint_timer = _scheduler.Delay(_vehicle_helper.Behaviour.ComplaintPeriod, _give_back);
    }

    private void _collision_enter(BoxCollider other)
    {
        if (!_vehicle_helper.CanMove)
            Parent.SwitchState<IdleState>();
    }

    private void _path_ended() => Parent.SwitchState<DeathState>();
}
