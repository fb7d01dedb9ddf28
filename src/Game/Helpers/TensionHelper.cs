using System.Numerics;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>
/// While the complaint is past three quarters (<see cref="CombatManager.IsTense"/>) the screen's edges glow in
/// the complaint colour and <see cref="meter"/> pulses; below it they calm at once. The edges are made in code.
/// </summary>
public class TensionHelper : Component
{
    /// <summary>How thick the glowing edges are, on the reference screen.</summary>
    public const float EdgeThickness = 26f;

    private const float PulsesPerSecond = 1.6f;
    private const float MeterPulse = 0.06f;

    /// <summary>What pulses: the complaint meter's plate.</summary>
    public Transform? meter;

    [Inject] private CombatManager _combat_manager = null!;

    private readonly Image[] _edges = new Image[4];

    protected override void Awake()
    {
        _edges[0] = HudParts.Image(World, Object, "top", Vector2.Zero);
        _edges[1] = HudParts.Image(World, Object, "bottom", Vector2.Zero);
        _edges[2] = HudParts.Image(World, Object, "left", Vector2.Zero);
        _edges[3] = HudParts.Image(World, Object, "right", Vector2.Zero);
    }

    protected override void LateUpdate()
    {
        var tense = _combat_manager.IsTense && !_combat_manager.HideUI;
        for (var i = 0; i < _edges.Length; i++)
            _edges[i].Object.SetActive(tense);
        if (meter is not null)
            meter.LocalScale = Vector3.One;
        if (!tense)
            return;
        var pulse = 0.5f + 0.5f * MathF.Sin((float)(World.Clock.Time * PulsesPerSecond * MathF.Tau));
        if (meter is not null)
            meter.LocalScale = new Vector3(1f + MeterPulse * pulse, 1f + MeterPulse * pulse, 1f);
        var canvas = Object.GetComponentInParent<Canvas>();
        var area = canvas?.Area.Size ?? new Vector2(World.Application.ScreenWidth, World.Application.ScreenHeight);
        var color = ComplaintPalette.Full with { W = 0.22f + 0.3f * pulse };
        _edge(_edges[0], new Vector2(area.X / 2f, EdgeThickness / 2f), new Vector2(area.X, EdgeThickness), color);
        _edge(_edges[1], new Vector2(area.X / 2f, area.Y - EdgeThickness / 2f), new Vector2(area.X, EdgeThickness), color);
        _edge(_edges[2], new Vector2(EdgeThickness / 2f, area.Y / 2f), new Vector2(EdgeThickness, area.Y - 2f * EdgeThickness), color);
        _edge(_edges[3], new Vector2(area.X - EdgeThickness / 2f, area.Y / 2f), new Vector2(EdgeThickness, area.Y - 2f * EdgeThickness), color);
    }

    private static void _edge(Image edge, Vector2 centre, Vector2 size, Vector4 color)
    {
        var rect = edge.Object.GetComponent<UIRect>()!;
        rect.AnchoredPosition = centre;
        rect.Size = size;
        edge.Color = color;
    }
}
