namespace Bascule.Engine.UI;

/// <summary>Told when the pointer comes over this object's rectangle or one of its children's.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
