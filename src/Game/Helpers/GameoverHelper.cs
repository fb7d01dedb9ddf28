/*
 * Toggles one panel from two session events, keeping no state beyond the container's active flag.
 * The subscriptions last from injection to destruction, so disabling the component does not stop
 * them.
 */
using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;

namespace Game;

/// <summary>The game-over panel: shown at game over, hidden when a level starts.</summary>
public class GameoverHelper : Component
{
    [ContentRequired] public SceneObject container = null!;

    private EventManager _event_manager = null!;

    [Inject]
    public void Constructor(EventManager eventManager)
    {
        _event_manager = eventManager;
        _event_manager.Attach<OnLevelStart>(_on_level_start);
        _event_manager.Attach<OnGameover>(_on_gameover);
    }

    protected override void OnDestroy()
    {
        _event_manager.Detach<OnLevelStart>(_on_level_start);
        _event_manager.Detach<OnGameover>(_on_gameover);
    }

    private void _on_level_start() => container.SetActive(false);

    /// <summary>
    /// Also runs when the player leaves through the pause panel, whose back button triggers
    /// OnGameover.
    /// </summary>
    private void _on_gameover() => container.SetActive(true);
}
