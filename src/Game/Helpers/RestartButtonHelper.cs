using Bascule.Engine.Injection;

namespace Game;

/// <summary>A button that plays the current level again.</summary>
public class RestartButtonHelper : ButtonClickHelper
{
    private EventManager _event_manager = null!;

    [Inject]
    public void Constructor(EventManager eventManager) => _event_manager = eventManager;

    protected override void OnButtonClick() => _event_manager.Trigger<OnLevelRestart>();
}
