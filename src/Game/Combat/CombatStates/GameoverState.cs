using System.Globalization;
using Bascule.Engine.Injection;
using Bascule.Engine.Input;
using Bascule.Engine.Logging;
using Game.FSM;

namespace Game.Combat.CombatFSM;

/// <summary>
/// The game is over: the board is cleared and the score reported. The session ends when the next scene is
/// activated; until then the back key leaves for the main menu.
/// </summary>
public class GameoverState : State
{
    private static readonly Type[] _transitions = [typeof(InitState), typeof(RestartLevelState)];

    [Inject] private AnalyticsManager _analytics_manager = null!;
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private InputState _input = null!;
    [Inject] private Log _log = null!;

    public override IReadOnlyList<Type> Transitions => _transitions;

    public override void Enter(State? previous, object?[] args)
    {
        _log.Info("=== GAMEOVER STATE ===");
        _analytics_manager.SendEvent("gamesession_end", new Dictionary<string, string>
        {
            ["score"] = _combat_manager.SessionScore.ToString(CultureInfo.InvariantCulture),
        });
        _event_manager.Trigger<Game_PlaySound>("loose");
        _combat_manager.EndLevel();
        _event_manager.Attach<SceneActivated>(_on_scene_activated);
    }

    public override void Service()
    {
        if (_input.WentDown(KeyCode.Escape) && _combat_manager.IsValidCombat)
            _event_manager.Trigger<SwitchScene>("mainmenu");
    }

    public override void Exit(State next, object?[] args) => _event_manager.Detach<SceneActivated>(_on_scene_activated);

    private void _on_scene_activated(object? sceneName) => _combat_manager.EndSession();
}
