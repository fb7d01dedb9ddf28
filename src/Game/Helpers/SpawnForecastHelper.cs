using System.Globalization;
using System.Numerics;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>
/// Shows what comes: a spawn point about to send a vehicle out within <see cref="ForecastSeconds"/> gets a
/// marker at its place on screen, held inside the screen's edge, saying "car 3" or "boat 2" (the whole seconds
/// left, counted up). The markers are made in code under this object.
/// </summary>
public class SpawnForecastHelper : Component
{
    public const float ForecastSeconds = 4f;

    /// <summary>How far inside the screen's edge a marker stays, on the reference screen.</summary>
    public const float EdgeMargin = 40f;

    private static readonly Vector4 _plate_color = new(0.05f, 0.12f, 0.15f, 0.85f);
    private static readonly Vector4 _text_color = new(1f, 1f, 1f, 1f);

    [Inject] private CombatManager _combat_manager = null!;

    private readonly List<SpawnPointHelper> _points = new();
    private readonly List<(Image Plate, Text Label)> _markers = new();
    private readonly Dictionary<(bool Car, int Seconds), string> _texts = new();
    private readonly Dictionary<int, bool> _car_groups = new();
    private string? _level;

    /// <summary>The marker's words for a vehicle of that kind due in <paramref name="seconds"/>.</summary>
    public static string LabelFor(bool car, float seconds) =>
        (car ? "car " : "boat ") + ((int)MathF.Ceiling(Math.Max(seconds, 0.01f))).ToString(CultureInfo.InvariantCulture);

    /// <summary>Where a marker for a point shown at <paramref name="screen"/> goes: there, or the nearest place <paramref name="margin"/> inside the screen.</summary>
    public static Vector2 HeldOnScreen(Vector3 screen, Vector2 screenSize, float margin)
    {
        var point = new Vector2(screen.X, screen.Y);
        // Behind the camera a point projects mirrored: it is pushed to the far side.
        if (screen.Z <= 0f)
            point = screenSize - point;
        return Vector2.Clamp(point, new Vector2(margin), Vector2.Max(new Vector2(margin), screenSize - new Vector2(margin)));
    }

    protected override void LateUpdate()
    {
        var shown = 0;
        if (_combat_manager.IsValidCombat && !_combat_manager.HideUI && _combat_manager.CurrentLevel?.Id is { } level && World.Cameras.Main is { } camera)
        {
            if (level != _level)
                _find_points(level);
            var scale = Object.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
            var size = new Vector2(World.Application.ScreenWidth, World.Application.ScreenHeight);
            for (var i = 0; i < _points.Count; i++)
            {
                if (_points[i].NextSpawn() is not { } next || next.Seconds > ForecastSeconds)
                    continue;
                var car = _sends_cars(next.Group.TrafficGroup);
                var seconds = (int)MathF.Ceiling(Math.Max(next.Seconds, 0.01f));
                if (!_texts.TryGetValue((car, seconds), out var text))
                    _texts[(car, seconds)] = text = LabelFor(car, next.Seconds);
                var marker = _marker(shown++);
                marker.Plate.Object.SetActive(true);
                marker.Label.Value = text;
                var at = HeldOnScreen(camera.WorldToScreenPoint(_points[i].Transform.Position), size, EdgeMargin * scale);
                HudParts.Place(marker.Plate, at, scale);
            }
        }
        for (var i = shown; i < _markers.Count; i++)
            _markers[i].Plate.Object.SetActive(false);
    }

    // Looked up once a level: the tables and templates do not change during one.
    private bool _sends_cars(int group)
    {
        if (!_car_groups.TryGetValue(group, out var car))
            _car_groups[group] = car = _combat_manager.KindOf(group) == VehicleKind.Car;
        return car;
    }

    private void _find_points(string level)
    {
        _level = level;
        _points.Clear();
        _car_groups.Clear();
        if (World.Find("/" + level) is { } root)
            _points.AddRange(root.GetComponentsInChildren<SpawnPointHelper>());
    }

    private (Image Plate, Text Label) _marker(int index)
    {
        while (_markers.Count <= index)
        {
            var plate = HudParts.Image(World, Object, "marker" + _markers.Count, new Vector2(74f, 28f));
            plate.Color = _plate_color;
            var label = HudParts.Text(World, plate.Object, "label", new Vector2(74f, 28f), 17, _text_color);
            label.Object.GetComponent<UIRect>()!.Anchor = new Vector2(0.5f, 0.5f);
            _markers.Add((plate, label));
        }
        return _markers[index];
    }
}
