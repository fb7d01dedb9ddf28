namespace Bascule.Engine.UI;

/// <summary>Told when the pointer dragging this object goes up, wherever it is by then.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
