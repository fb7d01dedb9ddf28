using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;

namespace Game;

/// <summary>
/// Shows the level screen <see cref="container"/> (the HUD and the level's panels) exactly while the active
/// in-app scene is a level, whose root carries a <see cref="LevelHelper"/>; hidden from its creation on.
/// </summary>
public class CombatScreenHelper : Component
{
    [ContentRequired] public SceneObject container = null!;

    private EventManager _event_manager = null!;
    private ScenesManager _scenes_manager = null!;

    [Inject]
    public void Constructor(EventManager eventManager, ScenesManager scenesManager)
    {
        _event_manager = eventManager;
        _scenes_manager = scenesManager;
        _event_manager.Attach<SceneActivated>(_on_scene_activated);
    }

    protected override void Awake() => _on_scene_activated(null);

    protected override void OnDestroy() => _event_manager.Detach<SceneActivated>(_on_scene_activated);

    private void _on_scene_activated(object? sceneName) =>
        container.SetActive(_scenes_manager.ActiveScene?.Object.GetComponent<LevelHelper>() is not null);
}
