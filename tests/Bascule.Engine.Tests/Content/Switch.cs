using Bascule.Engine.Content;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Content;

#pragma warning disable IDE1006

/// <summary>A component with an event that content wires.</summary>
public sealed class Switch : Component
{
    public ContentEvent onClick = new();
}
