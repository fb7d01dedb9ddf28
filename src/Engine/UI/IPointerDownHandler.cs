namespace Bascule.Engine.UI;

/// <summary>The pointer went down on this object's rectangle.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
