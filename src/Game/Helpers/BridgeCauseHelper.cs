using System.Numerics;
using Bascule.Engine.Injection;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>
/// Shows on the board why the complaint rises: a bridge that vehicles wait for gets a ring in the complaint
/// colour, larger the more complaint its queues hold, and the number waiting on each side of it; a pending tap
/// says "waiting for N cars" (or boats) under the bridge, and a tap taken back says "cancelled" for a moment.
/// The pieces are made in code under this object, one set a bridge.
/// </summary>
public class BridgeCauseHelper : Component
{
    /// <summary>Ring diameters on the reference screen: a bridge with the least complaint held, and with <see cref="FullRingComplaint"/> or more.</summary>
    public const float SmallestRing = 56f;

    public const float LargestRing = 150f;

    /// <summary>Complaint held at one bridge (in table units) that fills the ring's size and colour.</summary>
    public const float FullRingComplaint = 60f;

    private static readonly Vector4 _count_color = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 _pending_color = new(1f, 0.93f, 0.75f, 1f);

    [Inject] private CombatManager _combat_manager = null!;

    private readonly List<Pieces> _pieces = new();
    private readonly Dictionary<int, string> _counts = new();
    private readonly Dictionary<int, string> _waiting_cars = new();
    private readonly Dictionary<int, string> _waiting_boats = new();

    /// <summary>The ring's diameter on the reference screen for <paramref name="complaintHeld"/>.</summary>
    public static float RingSize(float complaintHeld) =>
        SmallestRing + (LargestRing - SmallestRing) * Math.Clamp(complaintHeld / FullRingComplaint, 0f, 1f);

    /// <summary>What a bridge's pending tap says: "waiting for 2 cars", "waiting for the bridge" while it moves, "cancelled" just after one is taken back; null otherwise.</summary>
    public string? PendingText(BridgeHelper bridge)
    {
        if (bridge.DelayedAction)
        {
            var count = bridge.CollisionCount;
            if (count == 0)
                return "waiting for the bridge";
            var cars = bridge.PendingWaitsForCars;
            return _text(cars ? _waiting_cars : _waiting_boats, count, cars ? "car" : "boat");
        }
        return bridge.RecentlyCancelled ? "cancelled" : null;
    }

    protected override void LateUpdate()
    {
        var bridges = _combat_manager.LevelBridges;
        var camera = World.Cameras.Main;
        var scale = Object.GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        for (var i = 0; i < _pieces.Count; i++)
            _pieces[i].Root.SetActive(false);
        if (camera is null || _combat_manager.HideUI)
            return;
        for (var i = 0; i < bridges.Count; i++)
        {
            var bridge = bridges[i];
            if (!bridge.Object.ActiveInHierarchy)
                continue;
            var centre = camera.WorldToScreenPoint(bridge.Transform.Position);
            if (centre.Z <= 0f)
                continue;
            var pieces = _pieces_for(i);
            pieces.Root.SetActive(true);
            var at = new Vector2(centre.X, centre.Y);
            var waiting = bridge.WaitingBefore + bridge.WaitingAfter > 0;
            pieces.Ring.Object.SetActive(waiting);
            if (waiting)
            {
                var size = RingSize(bridge.ComplaintHeld);
                pieces.Ring.Object.GetComponent<UIRect>()!.Size = new Vector2(size, size);
                pieces.Ring.Color = ComplaintPalette.At(bridge.ComplaintHeld / FullRingComplaint);
                HudParts.Place(pieces.Ring, at, scale);
            }
            _show_count(pieces.Before, bridge.WaitingBefore, camera.WorldToScreenPoint(bridge.WaitingAnchor(after: false)), scale);
            _show_count(pieces.After, bridge.WaitingAfter, camera.WorldToScreenPoint(bridge.WaitingAnchor(after: true)), scale);
            var pending = PendingText(bridge);
            pieces.Pending.Object.SetActive(pending is not null);
            if (pending is not null)
            {
                pieces.Pending.Value = pending;
                HudParts.Place(pieces.Pending, at + new Vector2(0f, 34f * scale), scale);
            }
        }
    }

    private void _show_count(Text label, int count, Vector3 screen, float scale)
    {
        label.Object.SetActive(count > 0 && screen.Z > 0f);
        if (count <= 0)
            return;
        label.Value = _text(_counts, count, null);
        HudParts.Place(label, new Vector2(screen.X, screen.Y), scale);
    }

    // Texts are made once for each number shown.
    private static string _text(Dictionary<int, string> made, int count, string? noun)
    {
        if (made.TryGetValue(count, out var text))
            return text;
        text = noun is null ? count.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : "waiting for " + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + noun + (count == 1 ? "" : "s");
        made[count] = text;
        return text;
    }

    private Pieces _pieces_for(int index)
    {
        while (_pieces.Count <= index)
        {
            var root = World.CreateObject("bridge" + _pieces.Count, Object);
            _pieces.Add(new Pieces(
                root,
                HudParts.Image(World, root, "ring", new Vector2(SmallestRing, SmallestRing), "sprites/ring"),
                HudParts.Text(World, root, "before", new Vector2(40f, 30f), 24, _count_color),
                HudParts.Text(World, root, "after", new Vector2(40f, 30f), 24, _count_color),
                HudParts.Text(World, root, "pending", new Vector2(260f, 28f), 19, _pending_color)));
        }
        return _pieces[index];
    }

    private readonly record struct Pieces(SceneObject Root, Image Ring, Text Before, Text After, Text Pending);
}
