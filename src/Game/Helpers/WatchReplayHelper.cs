using Bascule.Engine.Injection;

namespace Game;

/// <summary>A panel's "Watch replay" button: it asks for the replay of the session so far, and can be pressed only while the run records its session.</summary>
public class WatchReplayHelper : ButtonClickHelper
{
    [Inject] private EventManager _event_manager = null!;
    [Inject] private ReplayOffer _offer = null!;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Button is { } button)
            button.Interactable = _offer.IsOffered;
    }

    protected override void OnButtonClick() => _event_manager.Trigger<OnWatchReplay>();
}
