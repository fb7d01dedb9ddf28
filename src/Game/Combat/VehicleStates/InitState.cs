using System.Numerics;
using Bascule.Engine.Injection;
using Game.FSM;

namespace Game.Combat.VehicleFSM;

/// <summary>Dresses the vehicle from its row: size, cruising speed, no complaint (none ticked yet), no sign; then it waits.</summary>
public class InitState : BaseState
{
    [Inject] private CombatManager _combat_manager = null!;

    public InitState(VehicleHelper vehicleHelper) : base(vehicleHelper)
    {
    }

    public override void Enter(State? previous, object?[] args)
    {
        var data = _vehicle_helper.VehicleData!;
        _vehicle_helper.Transform.LocalScale = new Vector3(data.Size);
        _vehicle_helper.Complaint = 0f;
        _vehicle_helper.Complained = false;
        _vehicle_helper.MaxSpeed = data.BaseSpeed * (_combat_manager.CurrentLevel?.SpeedCoef ?? 1f) * (_combat_manager.CurrentRound?.SpeedCoef ?? 1f);
        _vehicle_helper.ComplaintSign?.SetActive(false);
        Parent.SwitchState<IdleState>();
    }
}
