namespace Bascule.Engine.UI;

/// <summary>Told when the pointer pressed on this object has moved the drag threshold away from its press.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
