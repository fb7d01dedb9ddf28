namespace Bascule.Engine.UI;

/// <summary>The pointer dragging this object moved; it keeps coming here when it leaves the rectangle.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
