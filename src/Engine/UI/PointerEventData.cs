using System.Numerics;

namespace Bascule.Engine.UI;

/// <summary>
/// What a pointer handler is told. Positions are in screen pixels. One object is reused for every event:
/// read it during the call and keep copies of the values, not the object.
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>How far the pointer moved since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>In a click: how many clicks on the same object came in a row (1, 2 for a double click, ...); 0 in other events.</summary>
    public int ClickCount { get; internal set; }
}
