using Bascule.Engine.Injection;
using Bascule.Engine.Input;
using Bascule.Engine.Scene;
using Game.FSM;

namespace Game.Combat.CombatFSM;

/// <summary>
/// A phase of a level on screen (its delay, its play). Losing or regaining focus, or the game pad going away,
/// pauses the game; Space or P (a pad's Start) pause and resume it; the back key pauses it, when it is already
/// paused asks "End this session?", and pressed once more abandons the session for the main menu.
/// </summary>
public abstract class LevelPhaseState : State
{
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private Application _application = null!;
    [Inject] private InputState _input = null!;

    public override void Enter(State? previous, object?[] args) => _application.FocusChanged += _on_focus_changed;

    public override void Service()
    {
        if (_input.PadWentAway)
            _combat_manager.IsPaused = true;
        if (_input.WentDown(KeyCode.Space) || _input.WentDown(KeyCode.P))
        {
            _combat_manager.IsPaused = !_combat_manager.IsPaused;
            return;
        }
        if (!_input.WentDown(KeyCode.Escape))
            return;
        if (!_combat_manager.IsPaused)
        {
            _combat_manager.IsPaused = true;
            return;
        }
        if (_combat_manager.BackQuestion != CombatManager.EndSessionQuestion)
        {
            _combat_manager.BackQuestion = CombatManager.EndSessionQuestion;
            return;
        }
        _combat_manager.BackQuestion = null;
        _event_manager.Trigger<OnGameover>();
        _event_manager.Trigger<SwitchScene>("mainmenu");
    }

    public override void Exit(State next, object?[] args) => _application.FocusChanged -= _on_focus_changed;

    private void _on_focus_changed(bool hasFocus) => _combat_manager.IsPaused = true;
}
