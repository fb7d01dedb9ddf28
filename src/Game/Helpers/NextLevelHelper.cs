/*
 * Shows the panel on OnLevelEnd and turns its button's click into OnNextLevel, leaving the level
 * change to that event's listeners. Level events are followed from injection to destruction, the
 * button only while the component is enabled.
 */
using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Game.UI;

namespace Game;

/// <summary>The level-complete panel: shown when a level ends, hidden when the next starts; its button asks for the next level.</summary>
public class NextLevelHelper : Component
{
    [ContentRequired] public SceneObject container = null!;

    [ContentRequired] public ButtonHelper nextLevelButton = null!;

    private EventManager _event_manager = null!;

    [Inject]
    public void Constructor(EventManager eventManager)
    {
        _event_manager = eventManager;
        _event_manager.Attach<OnLevelStart>(_on_level_start);
        _event_manager.Attach<OnLevelEnd>(_on_level_end);
    }

    protected override void OnDestroy()
    {
        _event_manager.Detach<OnLevelStart>(_on_level_start);
        _event_manager.Detach<OnLevelEnd>(_on_level_end);
    }

    /// <summary>
    /// Paired with the removal in OnDisable, so that enabling again does not leave the listener
    /// registered twice.
    /// </summary>
    protected override void OnEnable() => nextLevelButton.OnClick.AddListener(_on_next_level);

    protected override void OnDisable() => nextLevelButton.OnClick.RemoveListener(_on_next_level);

    private void _on_level_start() => container.SetActive(false);

    private void _on_level_end() => container.SetActive(true);

    /// <summary>
    /// Only asks for the level: the panel stays up until OnLevelStart arrives and hides it.
    /// </summary>
    private void _on_next_level() => _event_manager.Trigger<OnNextLevel>();
}
