using Bascule.Engine;
using Game;

namespace Bascule;

/// <summary>Presses a menu button by triggering what its click triggers, at once: for headless runs.</summary>
public sealed class CommandMenuButtons(EventManager events) : IMenuButtons
{
    public bool UsesPointer => false;

    public bool Press(World world, MenuButton button)
    {
        if (button == MenuButton.Play)
            events.Trigger<OnCombatStart>();
        else
            events.Trigger<OnNextLevel>();
        return true;
    }
}
