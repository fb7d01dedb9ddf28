namespace Bascule.Engine.UI;

/// <summary>Told of every move of the pointer dragging this object, also once it has left the rectangle.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
