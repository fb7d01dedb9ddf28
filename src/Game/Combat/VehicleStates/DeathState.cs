using Bascule.Engine.Injection;
using Game.FSM;

namespace Game.Combat.VehicleFSM;

/// <summary>
/// Ends the vehicle: a normal end scores it (as its behaviour counts its points) and gives back the complaint it still holds, a clear-out
/// (argument true) does neither; a vehicle that scored is announced with its points first; then the vehicle goes back to the pool and its death is announced.
/// </summary>
public class DeathState : BaseState
{
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;

    public DeathState(VehicleHelper vehicleHelper) : base(vehicleHelper)
    {
    }

    public override void Enter(State? previous, object?[] args)
    {
        var clearOut = args.Length > 0 && args[0] is true;
        if (!clearOut)
        {
            if (_vehicle_helper.VehicleData is { } data)
            {
                _vehicle_helper.LastScore = _combat_manager.AddScore(_vehicle_helper.Behaviour.Score(data, _vehicle_helper.Complained));
                if (_vehicle_helper.LastScore > 0f)
                    _event_manager.Trigger<OnVehicleScored>(_vehicle_helper);
            }
            if (_vehicle_helper.Complaint > 0f)
                _combat_manager.ChangeComplaint(-_vehicle_helper.Complaint);
        }
        _vehicle_helper.MaxSpeed = 0f;
        _vehicle_helper.Complaint = 0f;
        _vehicle_helper.Object.SetActive(false);
        _event_manager.Trigger<OnVehicleDead>(_vehicle_helper);
    }
}
