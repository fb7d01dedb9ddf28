using System.Globalization;
using System.Numerics;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>
/// A vehicle that scores shows its points where it finished, "+N", which rise a little and then fly to
/// <see cref="target"/>, the score panel, within <see cref="FlightSeconds"/>. The labels are made in code
/// under this object and reused.
/// </summary>
public class ScoreFlyHelper : Component
{
    public const float FlightSeconds = 0.9f;

    // The rise before the flight, in reference pixels, and the share of the flight it takes.
    private const float Rise = 30f;
    private const float RiseShare = 0.3f;

    private static readonly Vector4 _color = new(1f, 0.88f, 0.45f, 1f);

    /// <summary>Where the points fly to: the middle of this rectangle.</summary>
    public UIRect? target;

    [Inject] private EventManager _event_manager = null!;

    private readonly List<Flight> _flights = new();
    private readonly Dictionary<int, string> _texts = new();

    /// <summary>The label for <paramref name="points"/> scored: "+N", rounded up as the score panel shows it.</summary>
    public static string LabelFor(float points) => "+" + ((int)MathF.Ceiling(points)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Labels on their way now.</summary>
    public int Flying
    {
        get
        {
            var count = 0;
            for (var i = 0; i < _flights.Count; i++)
            {
                if (_flights[i].Label.Object.ActiveSelf)
                    count++;
            }
            return count;
        }
    }

    protected override void OnEnable() => _event_manager.Attach<OnVehicleScored>(_on_vehicle_scored);

    protected override void OnDisable() => _event_manager.Detach<OnVehicleScored>(_on_vehicle_scored);

    protected override void LateUpdate()
    {
        var scale = Object.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var now = World.Clock.Time;
        var goal = target is null ? Vector2.Zero : target.ScreenRect.Position + target.ScreenRect.Size / 2f;
        for (var i = 0; i < _flights.Count; i++)
        {
            var flight = _flights[i];
            if (!flight.Label.Object.ActiveSelf)
                continue;
            var t = (float)((now - flight.Start) / FlightSeconds);
            if (t >= 1f)
            {
                flight.Label.Object.SetActive(false);
                continue;
            }
            var risen = flight.From - new Vector2(0f, Rise * scale * MathF.Min(1f, t / RiseShare));
            var at = t <= RiseShare ? risen : Vector2.Lerp(risen, goal, (t - RiseShare) / (1f - RiseShare));
            HudParts.Place(flight.Label, at, scale);
        }
    }

    private void _on_vehicle_scored(object? payload)
    {
        if (payload is not VehicleHelper vehicle || World.Cameras.Main is not { } camera)
            return;
        var screen = camera.WorldToScreenPoint(vehicle.Transform.Position);
        if (screen.Z <= 0f)
            return;
        var points = (int)MathF.Ceiling(vehicle.LastScore);
        if (!_texts.TryGetValue(points, out var text))
            _texts[points] = text = LabelFor(vehicle.LastScore);
        var index = _free_flight();
        var flight = _flights[index] with { From = new Vector2(screen.X, screen.Y), Start = World.Clock.Time };
        _flights[index] = flight;
        flight.Label.Value = text;
        flight.Label.Object.SetActive(true);
        HudParts.Place(flight.Label, flight.From, Object.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f);
    }

    private int _free_flight()
    {
        for (var i = 0; i < _flights.Count; i++)
        {
            if (!_flights[i].Label.Object.ActiveSelf)
                return i;
        }
        var label = HudParts.Text(World, Object, "points" + _flights.Count, new Vector2(90f, 30f), 24, _color);
        _flights.Add(new Flight(label, Vector2.Zero, 0.0));
        return _flights.Count - 1;
    }

    private readonly record struct Flight(Text Label, Vector2 From, double Start);
}
