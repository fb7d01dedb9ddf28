using Bascule.Engine.Injection;

namespace Game;

/// <summary>The main menu's play button: starts a session, with the sound "tap".</summary>
public class PlayHelper : ButtonClickHelper
{
    [Inject] private EventManager _event_manager = null!;

    protected override void OnButtonClick()
    {
        _event_manager.Trigger<OnCombatStart>();
        _event_manager.Trigger<Game_PlaySound>("tap");
    }
}
