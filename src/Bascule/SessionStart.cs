using Bascule.Engine;
using Game;

namespace Bascule;

/// <summary>Starts a session once, when the main menu first shows, as a press on Play would: how the window opens at <c>--level</c>.</summary>
public sealed class SessionStart
{
    private bool _started;

    public void BeforeFrame(World world)
    {
        if (_started || world.Container.Resolve<ScenesManager>().ActiveScene?.Name != SessionDriver.MainMenuScene)
            return;
        _started = true;
        world.Container.Resolve<EventManager>().Trigger<OnCombatStart>();
    }
}
