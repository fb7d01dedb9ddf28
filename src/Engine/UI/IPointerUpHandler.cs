namespace Bascule.Engine.UI;

/// <summary>Told when the pointer that went down on this object goes up, wherever it is by then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
