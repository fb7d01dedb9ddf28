/*
 * The base class delivers clicks while enabled; each one sets the session's paused flag.
 */
using Bascule.Engine.Injection;

namespace Game;

/// <summary>The HUD's pause button.</summary>
public class PauseButtonHelper : ButtonClickHelper
{
    [Inject] private CombatManager _combat_manager = null!;

    protected override void OnButtonClick() => _combat_manager.IsPaused = true;
}
