namespace Game;

/// <summary>
/// How a vehicle type behaves where the vehicle states decide: how often a waiting vehicle complains and
/// gives its complaint back, how much, what it sounds and what it scores. A component implementing it on a
/// vehicle template changes those decisions for that type; a template without one behaves as these defaults say.
/// </summary>
public interface IVehicleBehaviour
{
    /// <summary>Seconds from one complaint tick to the next while waiting (the first comes this long after the stop), and from one give-back to the next while driving.</summary>
    float ComplaintPeriod => 1f;

    /// <summary>Complaint one tick adds and one give-back takes back, in table units.</summary>
    float ComplaintPerTick(TraficData data) => data.BaseComplaint;

    /// <summary>The sound of a waiting vehicle's loud ticks after the first alert.</summary>
    string Signal(VehicleKind kind) => kind == VehicleKind.Car ? "carsignal" : "boatsignal";

    /// <summary>Points for finishing the route, before the session's coefficients; <paramref name="complained"/>: whether it ticked a complaint since it set off.</summary>
    float Score(TraficData data, bool complained) => data.BaseScore;
}
