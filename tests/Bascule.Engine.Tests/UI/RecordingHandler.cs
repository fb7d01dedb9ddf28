/*
 * Turns pointer callbacks into data that tests can compare: each handler method passes its own
 * short word to Record, which adds a line to Journal and a tuple to Received.
 */
using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Bascule.Engine.Tests.UI;

/// <summary>Handles every pointer event by writing it, and a copy of its data, into a shared journal.</summary>
internal sealed class RecordingHandler : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Settable so that several handlers can be given one list, which then shows the order of calls
    /// across different objects.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public List<(string Kind, Vector2 Position, Vector2 Delta, Vector2 Press, int Id)> Received { get; } = new();

    public void OnPointerDown(PointerEventData eventData) => Record("down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Record("up", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Record("begin", eventData);

    public void OnDrag(PointerEventData eventData) => Record("drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Record("end", eventData);

    private void Record(string kind, PointerEventData e)
    {
        Journal.Add($"{Object.Name}.{kind}");
        Received.Add((kind, e.Position, e.Delta, e.PressPosition, e.PointerId));
    }
}
