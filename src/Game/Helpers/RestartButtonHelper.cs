using Bascule.Engine.Injection;

namespace Game;

/// <summary>A button that plays the current level again.</summary>
public class RestartButtonHelper : ButtonClickHelper
{
    [Inject] private EventManager _event_manager = null!;

    protected override void OnButtonClick() => _event_manager.Trigger<OnLevelRestart>();
}
