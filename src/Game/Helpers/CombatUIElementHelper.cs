using Bascule.Engine.Injection;
using Bascule.Engine.Scene;

namespace Game;

/// <summary>A HUD group: shown while the HUD is (<see cref="CombatManager.HideUI"/> false), or, with <see cref="reverse"/>, only while it is hidden.</summary>
public class CombatUIElementHelper : Component
{
    public bool reverse;

    private CombatManager _combat_manager = null!;
    private EventManager _event_manager = null!;

    [Inject]
    public void Constructor(CombatManager combatManager, EventManager eventManager)
    {
        _combat_manager = combatManager;
        _event_manager = eventManager;
        _event_manager.Attach<OnHideUI>(_on_hide_ui);
        _on_hide_ui();
    }

    protected override void OnDestroy() => _event_manager.Detach<OnHideUI>(_on_hide_ui);

    private void _on_hide_ui() => Object.SetActive(reverse == _combat_manager.HideUI);
}
