namespace Bascule.Engine.UI;

/// <summary>Told when the pointer goes down on this object's rectangle, or on a child's that handles no press.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
