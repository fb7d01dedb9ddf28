using Bascule.Engine;

namespace Bascule.Replays;

/// <summary>Menu buttons pressed by the player's own input (in the window, or in its replay): a session driver has nothing to press.</summary>
public sealed class PressedByInput : IMenuButtons
{
    public bool UsesPointer => false;

    public bool Press(World world, MenuButton button) => true;
}
