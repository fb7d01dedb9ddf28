using Bascule.Engine.Injection;
using Bascule.Engine.Scene;

namespace Game;

/// <summary>Switches to the start scene, <see cref="defaultScene"/>, just before its first frame.</summary>
public class DefaultSceneHelper : Component
{
    public string defaultScene = "loader";

    [Inject] private ScenesManager _scenes_manager = null!;

    protected override void Start() => _scenes_manager.SwitchScene(defaultScene);
}
