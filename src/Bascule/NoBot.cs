using Bascule.Engine;

namespace Bascule;

/// <summary>The bot "none": it writes no input, so the game sits wherever it is left.</summary>
public sealed class NoBot : IBot
{
    public void BeforeFrame(World world)
    {
    }
}
