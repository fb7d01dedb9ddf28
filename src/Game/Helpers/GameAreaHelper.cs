using System.Numerics;
using Bascule.Engine.Physics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Game;

/// <summary>
/// The tap surface over the playing field, on a UI rectangle that takes the pointer. A click casts a ray
/// from the main camera through the clicked point and switches the bridge whose own collider the ray meets
/// first (while paused, the tap waits for the resume). A click that meets no bridge so switches the bridge
/// nearest to it on screen, if one comes within <see cref="TapReach"/> pixels of it (its tap box or its leaf,
/// raised or not): however far away a bridge is drawn, a finger's breadth around it takes its taps. Otherwise
/// the click does nothing.
/// </summary>
public class GameAreaHelper : Component, IPointerClickHandler
{
    /// <summary>How far beside a bridge on screen a tap still reaches it: half of the 44 pixels a finger needs.</summary>
    public const float TapReach = 22f;

    // Filled again at each tap that meets no bridge, so that looking for the nearest allocates nothing.
    private readonly List<BridgeHelper> _bridges = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (World.Cameras.Main is not { } camera)
            return;
        var ray = camera.ScreenPointToRay(eventData.Position);
        if (World.Physics.Raycast(ray, float.PositiveInfinity, PhysicsLayers.DefaultRaycastMask) is { } hit
            && hit.Collider.Object.GetComponent<BridgeHelper>() is { } struck)
        {
            struck.Tap();
            return;
        }
        NearestBridge(camera, eventData.Position)?.Tap();
    }

    /// <summary>The tappable bridge nearest to <paramref name="point"/> on screen within <see cref="TapReach"/>, or null.</summary>
    public BridgeHelper? NearestBridge(Camera camera, Vector2 point)
    {
        BridgeHelper? nearest = null;
        var best = TapReach;
        _bridges.Clear();
        var roots = World.Roots;
        for (var i = 0; i < roots.Count; i++)
            roots[i].CollectComponents(_bridges, includeInactive: false);
        foreach (var bridge in _bridges)
        {
            if (!bridge.Tappable)
                continue;
            var extent = bridge.ScreenExtent(camera);
            var distance = Vector2.Distance(point, Vector2.Clamp(point, extent.Position, extent.Position + extent.Size));
            if (distance <= best)
            {
                best = distance;
                nearest = bridge;
            }
        }
        return nearest;
    }

    protected override void Awake()
    {
        if (Object.GetComponent<UIRect>() is null)
            World.Log.Error("The game area on " + Object + " needs a UIRect on its object to receive taps");
    }
}
