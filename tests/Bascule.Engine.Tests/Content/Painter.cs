using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Content;

#pragma warning disable IDE1006

/// <summary>A component that refers to assets.</summary>
public sealed class Painter : Component
{
    public Palette? palette;
    public List<Palette?> spare = new();
}
