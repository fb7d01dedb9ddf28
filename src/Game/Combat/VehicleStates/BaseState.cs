using Game.FSM;

namespace Game.Combat.VehicleFSM;

/// <summary>A state of one vehicle's machine; it knows the vehicle it drives.</summary>
public abstract class BaseState : State
{
    protected readonly VehicleHelper _vehicle_helper;

    protected BaseState(VehicleHelper vehicleHelper) => _vehicle_helper = vehicleHelper;
}
