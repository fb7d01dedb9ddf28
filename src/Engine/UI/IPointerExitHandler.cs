namespace Bascule.Engine.UI;

/// <summary>Told when the pointer leaves this object's rectangle and those of its children.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
