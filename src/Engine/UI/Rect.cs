using System.Numerics;

namespace Bascule.Engine.UI;

/// <summary>An axis-aligned rectangle; y grows downwards, as on the screen.</summary>
public readonly record struct Rect(Vector2 Position, Vector2 Size)
{
    public Vector2 Max => Position + Size;

    /// <summary>Whether the point lies inside; the left and top edges are in, the right and bottom edges out.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= Position.X && point.Y >= Position.Y && point.X < Position.X + Size.X && point.Y < Position.Y + Size.Y;

    public Rect Scaled(float factor) => new(Position * factor, Size * factor);
}
