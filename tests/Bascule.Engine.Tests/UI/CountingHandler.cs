/*
 * Adds one to a single integer for each press, release and drag event, so a test can compare the
 * totals of two gestures while measuring allocations that the handler does not add to.
 */
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Bascule.Engine.Tests.UI;

/// <summary>Counts every pointer event it handles, without allocating.</summary>
internal sealed class CountingHandler : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int Count { get; private set; }

    public void OnPointerDown(PointerEventData eventData) => Count++;

    public void OnPointerUp(PointerEventData eventData) => Count++;

    public void OnBeginDrag(PointerEventData eventData) => Count++;

    public void OnDrag(PointerEventData eventData) => Count++;

    public void OnEndDrag(PointerEventData eventData) => Count++;
}
