using Bascule.Engine.Injection;

namespace Game;

/// <summary>The HUD's pause button.</summary>
public class PauseButtonHelper : ButtonClickHelper
{
    private CombatManager _combat_manager = null!;

    [Inject]
    public void Constructor(CombatManager combatManager) => _combat_manager = combatManager;

    protected override void OnButtonClick() => _combat_manager.IsPaused = true;
}
