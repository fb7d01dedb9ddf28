using Bascule.Engine.Injection;
using Bascule.Engine.Scene;

namespace Game;

/// <summary>Switches to the start scene, <see cref="defaultScene"/>, just before its first frame.</summary>
public class DefaultSceneHelper : Component
{
    public string defaultScene = "loader";

    private ScenesManager _scenes_manager = null!;

    [Inject]
    public void Constructor(ScenesManager scenesManager) => _scenes_manager = scenesManager;

    protected override void Start() => _scenes_manager.SwitchScene(defaultScene);
}
