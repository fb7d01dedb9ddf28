using Bascule.Engine.Scene;
using Game.Data;

namespace Game;

/// <summary>
/// An emergency vehicle's ways: held up, it complains <see cref="urgency"/> times as often (and gives its
/// complaint back as fast), its loud ticks sound <see cref="siren"/>, and it scores <see cref="inTimeFactor"/>
/// times its points when it arrives in time, that is without a single complaint tick since it set off.
/// </summary>
public class EmergencyBehaviour : Component, IVehicleBehaviour
{
    /// <summary>How many times as often as another vehicle it complains.</summary>
    public float urgency = 3f;

    /// <summary>The factor on its points when it arrives in time.</summary>
    public float inTimeFactor = 2f;

    /// <summary>The sound name of its loud ticks.</summary>
    public string siren = "siren";

    public float ComplaintPeriod => 1f / ValidValues.Urgency.Played(urgency);

    public string Signal(VehicleKind kind) => siren;

    public float Score(TraficData data, bool complained) =>
        complained ? data.BaseScore : data.BaseScore * ValidValues.ScoreFactor.Played(inTimeFactor);
}
