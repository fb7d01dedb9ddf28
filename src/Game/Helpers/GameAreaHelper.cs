using Bascule.Engine.Physics;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Game;

/// <summary>
/// The tap surface over the playing field, on a UI rectangle that takes the pointer. A click casts a ray
/// from the main camera through the clicked point and switches the bridge whose own collider the ray meets
/// first (while paused, the tap waits for the resume). A click that meets nothing, or an object without a bridge on that very object, does nothing.
/// </summary>
public class GameAreaHelper : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        if (World.Cameras.Main is not { } camera)
            return;
        var ray = camera.ScreenPointToRay(eventData.Position);
        if (World.Physics.Raycast(ray, float.PositiveInfinity, PhysicsLayers.DefaultRaycastMask) is not { } hit)
            return;
        hit.Collider.Object.GetComponent<BridgeHelper>()?.Tap();
    }

    protected override void Awake()
    {
        if (Object.GetComponent<UIRect>() is null)
            World.Log.Error("The game area on " + Object + " needs a UIRect on its object to receive taps");
    }
}
