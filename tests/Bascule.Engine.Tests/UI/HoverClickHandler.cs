/*
 * Records clicks and hover changes as text such as "a.click2", made of the object's name and the
 * click count. Tests compare these entries literally, so the format is part of what they rely on.
 */
using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Bascule.Engine.Tests.UI;

/// <summary>Writes clicks (with their count and position), enters and exits into a shared journal.</summary>
internal sealed class HoverClickHandler : Component, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Starts as a private list. Handlers given the same list write their events in one common
    /// order.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public Vector2 LastClickPosition { get; private set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        LastClickPosition = eventData.Position;
        Journal.Add($"{Object.Name}.click{eventData.ClickCount}");
    }

    public void OnPointerEnter(PointerEventData eventData) => Journal.Add($"{Object.Name}.enter");

    public void OnPointerExit(PointerEventData eventData) => Journal.Add($"{Object.Name}.exit");
}
