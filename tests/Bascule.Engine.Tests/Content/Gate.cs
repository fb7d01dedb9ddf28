using Bascule.Engine.Content;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Content;

#pragma warning disable IDE1006

/// <summary>A component with a field content must give, and one it may.</summary>
public sealed class Gate : Component
{
    [ContentRequired] public Probe guard = null!;

    public int width;
}
