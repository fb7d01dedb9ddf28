using Bascule.Engine.Scene;

namespace Game;

/// <summary>A component that hears about its in-app scene: activation, and its root's creation, enabling and disabling.</summary>
public abstract class SceneBehaviour : Component
{
    public virtual void OnSceneActivate() { }

    public virtual void OnSceneDeactivate() { }

    public virtual void OnSceneAwake() { }

    public virtual void OnSceneEnable() { }

    public virtual void OnSceneDisable() { }
}
