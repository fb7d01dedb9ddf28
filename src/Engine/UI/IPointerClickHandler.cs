namespace Bascule.Engine.UI;

/// <summary>
/// Told when the pointer goes down and up on this object's rectangle without moving the drag threshold away;
/// <see cref="PointerEventData.ClickCount"/> says how many such clicks came in a row.
/// </summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
