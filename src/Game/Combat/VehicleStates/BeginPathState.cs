using Bascule.Engine.Paths;
using Game.FSM;

namespace Game.Combat.VehicleFSM;

/// <summary>Starts the vehicle along the path it is given, then drives or waits as its blockers say.</summary>
public class BeginPathState : BaseState
{
    public BeginPathState(VehicleHelper vehicleHelper) : base(vehicleHelper)
    {
    }

    public override void Enter(State? previous, object?[] args)
    {
        _vehicle_helper.Smile = false;
        var mover = _vehicle_helper.Mover;
        mover.Speed = _vehicle_helper.MaxSpeed;
        mover.SetPath((WaypointPath)args[0]!);
        if (_vehicle_helper.CanMove)
            Parent.SwitchState<MoveState>();
        else
            Parent.SwitchState<IdleState>();
    }
}
