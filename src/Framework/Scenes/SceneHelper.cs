/*
 * Keeps the SceneBehaviours found beneath a scene's root in one list, built in Awake before the
 * root registers with ScenesManager, and passes on to that list both the manager's activate and
 * deactivate calls and the engine's enable and disable hooks.
 */
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;

namespace Game;

/// <summary>The root of an in-app scene; its object's name is the scene's name.</summary>
public class SceneHelper : Component
{
    /// <summary>Shown while the scene is active, hidden otherwise.</summary>
    public List<SceneObject> SceneObjects = new();

    private readonly List<SceneBehaviour> _behaviours = new();

    [Inject] private ScenesManager _scene_manager = null!;

    public string Name => Object.Name;

    public void ActivateScene()
    {
        foreach (var behaviour in _behaviours)
            behaviour.OnSceneActivate();
    }

    public void DeactivateScene()
    {
        foreach (var behaviour in _behaviours)
            behaviour.OnSceneDeactivate();
    }

    protected override void Awake()
    {
        foreach (var behaviour in Object.GetComponentsInChildren<SceneBehaviour>(includeInactive: true))
        {
            behaviour.OnSceneAwake();
            // Checked after OnSceneAwake, so a behaviour may still switch itself off, and before
            // registration, which hides SceneObjects. One inactive here gets no later scene calls
            // from this root.
            if (behaviour.Object.ActiveInHierarchy)
                _behaviours.Add(behaviour);
        }
        _scene_manager.RegisterScene(this);
    }

    protected override void OnEnable()
    {
        foreach (var behaviour in _behaviours)
            behaviour.OnSceneEnable();
    }

    protected override void OnDisable()
    {
        foreach (var behaviour in _behaviours)
            behaviour.OnSceneDisable();
    }
}
