/*
 * Brings commands, direct calls and channel messages together in the DO methods, so each rule is
 * checked in one place. A scene must be registered before a switch can find it. DOSwitchScene
 * refuses or passes the name to _activate, which leaves the old scene and enters the new one. The
 * active scene is held apart from the registry.
 */
using Bascule.Engine;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Rendering;

namespace Game;

/// <summary>
/// The in-app scenes: a registry by name, exactly one active at a time, the main camera moved to the
/// active scene's root, and <see cref="SceneActivated"/> announced after each switch. Switches are asked for
/// by command, by direct call, or by a "switch" message of the server channel family "scenes".
/// </summary>
public class ScenesManager : IInitializable, IDisposable
{
    /// <summary>The channel family whose "switch" messages switch to the scene their data names.</summary>
    public const string ChannelKey = "scenes";

    private const string SwitchKind = "switch";

    private readonly Dictionary<string, SceneHelper> _scenes = new();
    private Camera? _camera;
    private string _active_name = "";
    private SceneHelper? _active_scene;

    [Inject] private EventManager _events = null!;
    [Inject] private NetworkManager _net = null!;
    [Inject] private LockManager _locks = null!;
    [Inject] private World _world = null!;
    [Inject] private Log _log = null!;

    public SceneHelper? ActiveScene => _active_scene;

    public void Initialize()
    {
        // Looked up once; when it is null, switches go ahead without moving a camera.
        _camera = _world.Cameras.Main;
        _events.RegisterCommand<LockScenes>(DOLockScenes);
        _events.RegisterCommand<UnlockScenes>(DOUnlockScenes);
        _events.RegisterCommand<SwitchScene>(DOSwitchScene);
        _events.RegisterCommand<RegisterScene>(DORegisterScene);
        _events.RegisterCommand<UnregisterScene>(DOUnregisterScene);
        _net.Subscribe(ChannelKey, _on_scenes_received);
    }

    public void Dispose() => _net.Unsubscribe(ChannelKey, _on_scenes_received);

    public void Lock() => DOLockScenes();

    public void Unlock() => DOUnlockScenes();

    public void SwitchScene(string name) => DOSwitchScene(name);

    public void RegisterScene(SceneHelper scene) => DORegisterScene(scene);

    public void UnregisterScene(string name) => DOUnregisterScene(name);

    /// <summary>
    /// Locks only when not yet locked, so calls do not stack: after Lock, Lock, a single Unlock
    /// opens switching again.
    /// </summary>
    public void DOLockScenes()
    {
        if (!_locks.IsLocked<ScenesManager>())
            _locks.Lock<ScenesManager>();
    }

    public void DOUnlockScenes()
    {
        if (_locks.IsLocked<ScenesManager>())
            _locks.Unlock<ScenesManager>();
    }

    public void DOSwitchScene(object? payload)
    {
        // A payload of another type fails this cast; null passes it, but then makes ContainsKey
        // throw unless the lock returns first.
        var name = (string)payload!;
        _log.Info("Trying switch scene from '" + _active_name + "' to '" + name + "'");
        if (_locks.IsLocked<ScenesManager>())
        {
            _log.Info("Can't switch scene: Scene locked");
            return;
        }
        if (!_scenes.ContainsKey(name))
        {
            _log.Error("Can't switch scne: Scene '" + name + "' not found");
            return;
        }
        // Stops here so the active scene's behaviours are not deactivated and activated again.
        if (name == _active_name)
        {
            _log.Warning("Can't switch scene: Target scene '" + name + "' is active!");
            return;
        }
        _activate(name);
    }

    public void DORegisterScene(object? payload)
    {
        var scene = (SceneHelper)payload!;
        // The first scene under a name keeps it; a later one returns before its objects are
        // hidden.
        if (!_scenes.TryAdd(scene.Name, scene))
            return;
        foreach (var sceneObject in scene.SceneObjects)
            sceneObject.SetActive(false);
    }

    /// <summary>
    /// Removes the registry entry only: an active scene stays shown, and the next switch still
    /// deactivates it through _active_scene.
    /// </summary>
    public void DOUnregisterScene(object? payload) => _scenes.Remove((string)payload!);

    private void _on_scenes_received(object? data, string kind)
    {
        if (kind == SwitchKind)
            DOSwitchScene(data);
    }

    private void _activate(string name)
    {
        // Null on the first switch, when there is nothing to leave. Otherwise the old behaviours
        // hear OnSceneDeactivate with their scene's objects already hidden.
        if (_active_scene is not null)
        {
            foreach (var sceneObject in _active_scene.SceneObjects)
                sceneObject.SetActive(false);
            _active_scene.DeactivateScene();
        }
        _active_name = name;
        var scene = _scenes[name];
        if (_camera is not null)
        {
            _camera.Transform.Position = scene.Transform.Position;
            _camera.Transform.Rotation = scene.Transform.Rotation;
        }
        foreach (var sceneObject in scene.SceneObjects)
            sceneObject.SetActive(true);
        // Set before ActivateScene, so a behaviour that reads ActiveScene in OnSceneActivate gets
        // the new scene.
        _active_scene = scene;
        scene.ActivateScene();
        _log.Info("Scene '" + _active_name + "' is active");
        _events.Call<SceneActivated>(_active_name);
    }
}
