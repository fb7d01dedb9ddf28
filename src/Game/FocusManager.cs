using Bascule.Engine.Injection;
using Bascule.Engine.Input;
using Bascule.Engine.UI;

namespace Game;

/// <summary>
/// Plays the menus without the mouse: Tab, the arrows (and a pad's d-pad) move the focus through the buttons
/// of the screen on top, Shift+Tab back; Enter or a pad's A presses the focused button, and so does Space
/// except on the level's HUD, where Space pauses.
/// </summary>
public class FocusManager : ITickable
{
    [Inject] private InputState _input = null!;
    [Inject] private UISystem _ui = null!;
    [Inject] private CombatManager _combat_manager = null!;

    /// <summary>Set for the frame by a control that took the pad's A button for itself (the bridge focus).</summary>
    public bool PadATaken { get; set; }

    public void Tick()
    {
        var navigation = _ui.Navigation;
        navigation.Forget();
        var back = _input.IsKeyHeld(KeyCode.LeftShift);
        if (_input.WentDown(KeyCode.Tab))
            navigation.Move(back ? -1 : 1);
        else if (_input.WentDown(KeyCode.Down) || _input.WentDown(KeyCode.Right))
            navigation.Move(1);
        else if (_input.WentDown(KeyCode.Up) || _input.WentDown(KeyCode.Left))
            navigation.Move(-1);
        else if (_input.WentDown(KeyCode.Enter) || (_input.WentDown(KeyCode.PadA) && !PadATaken) || (_input.WentDown(KeyCode.Space) && !_level_on_screen()))
            navigation.Press();
        PadATaken = false;
    }

    private bool _level_on_screen() => _combat_manager.IsValidCombat && !_combat_manager.HideUI;
}
