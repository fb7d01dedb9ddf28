/*
 * Checks how ScenesManager switches between named scenes, in a world holding one camera. The
 * constructor binds the services and initializes the manager, and the Scene helper then creates
 * scene roots that become known to it by name. Tests switch through events or direct calls and
 * look at the visible objects, the camera, the announcements and the calls recorded by Behaviour.
 * Locking, duplicate names and inactive behaviours are covered too.
 */
using System.Numerics;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;
using Game;

namespace Bascule.Framework.Tests.Scenes;

public class ScenesManagerTests
{
    private readonly FrameworkFixture _f = new();
    private readonly ScenesManager _scenes;
    private readonly Camera _camera;

    /// <summary>
    /// The network bindings and the scenes installer must be in the container before the manager is
    /// resolved, and Initialize must run before a test creates scenes or sends events.
    /// </summary>
    public ScenesManagerTests()
    {
        _f.World.Container.BindInstance(new HttpFacility(new HttpSettings()));
        _f.World.Container.BindSingle<NetworkManager>();
        _f.World.Container.Install(new ScenesInstaller());
        _camera = _f.World.CreateObject("camera").AddComponent<Camera>();
        _scenes = _f.World.Container.Resolve<ScenesManager>();
        _scenes.Initialize();
    }

    /// <summary>
    /// Records its callbacks in the order they arrive, so a test can compare the whole sequence,
    /// including calls that must be absent.
    /// </summary>
    private sealed class Behaviour : SceneBehaviour
    {
        public List<string> Calls { get; } = new();
        public override void OnSceneActivate() => Calls.Add("activate");
        public override void OnSceneDeactivate() => Calls.Add("deactivate");
        public override void OnSceneAwake() => Calls.Add("awake");
        public override void OnSceneEnable() => Calls.Add("enable");
        public override void OnSceneDisable() => Calls.Add("disable");
    }

    /// <summary>A scene root with one shown object and a behaviour, injected before it wakes as content would be.</summary>
    private (SceneHelper Root, SceneObject Shown, Behaviour Behaviour) Scene(string name, Vector3 position, bool behaviourActive = true)
    {
        var template = _f.World.CreateTemplate(name);
        template.Transform.Position = position;
        // The quarter turn makes the scene's rotation differ from an untouched camera's, so a
        // camera that was moved but not turned would be noticed.
        template.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var root = template.AddComponent<SceneHelper>();
        var shown = _f.World.CreateObject("content");
        shown.SetParent(template);
        var holder = _f.World.CreateObject("behaviour");
        holder.SetParent(template);
        // The object is switched off before it gets its component, so an inactive behaviour has
        // never been enabled.
        holder.SetActive(behaviourActive);
        holder.AddComponent<Behaviour>();
        // A switch shows and hides what is in this list; the behaviour's object is deliberately
        // not part of it.
        root.SceneObjects.Add(shown);
        // The parts returned come from the live copy and are looked up by name, because the
        // template's own objects are not the ones in play.
        var live = _f.World.Instantiate(template, null, _f.World.Container.InjectTree);
        return (live.GetComponent<SceneHelper>()!, live.FindChild("content")!, live.FindChild("behaviour")!.GetComponent<Behaviour>()!);
    }

    [Fact]
    public void A_switch_hides_the_old_scene_moves_the_camera_shows_the_new_one_and_announces_it_last()
    {
        var menu = Scene("mainmenu", new Vector3(0, 0, 0));
        var level = Scene("level1", new Vector3(100, 5, 0));
        var activated = new List<string>();
        var completeWhenAnnounced = false;
        // The handler runs during the announcement, so it can tell whether the new scene was
        // already shown and the camera already in place at that time.
        _f.Events.Attach<SceneActivated>(name =>
        {
            activated.Add((string)name!);
            completeWhenAnnounced = level.Shown.ActiveSelf && _camera.Transform.Position == new Vector3(100, 5, 0);
        });
        // Becoming known to the manager is enough to hide a scene's content, before any switch has
        // happened.
        Assert.False(menu.Shown.ActiveSelf);

        _f.Events.Trigger<SwitchScene>("mainmenu");
        _f.Events.Call<SwitchScene>("level1");

        Assert.Equal(["mainmenu", "level1"], activated);
        Assert.True(completeWhenAnnounced);
        Assert.False(menu.Shown.ActiveSelf);
        Assert.Same(level.Root, _scenes.ActiveScene);
        // Two equal unit quaternions have a dot product of 1; the margin allows for rounding.
        Assert.True(Quaternion.Dot(level.Root.Transform.Rotation, _camera.Transform.Rotation) > 0.9999f);
        // There is no disable at the end, because leaving the scene hides the listed content but
        // not the object that carries the behaviour.
        Assert.Equal(["awake", "enable", "activate", "deactivate"], menu.Behaviour.Calls);
        Assert.True(_f.Log.Contains(LogLevel.Info, "Trying switch scene from 'mainmenu' to 'level1'"));
    }

    [Fact]
    public void Refused_switches_log_and_announce_nothing()
    {
        Scene("mainmenu", Vector3.Zero);
        var activated = _f.Record<SceneActivated>();
        _scenes.SwitchScene("mainmenu");
        // The first switch is a valid one and is announced, so its record is cleared before the
        // refusals are counted.
        activated.Clear();

        _scenes.SwitchScene("mainmenu");
        _scenes.SwitchScene("nowhere");
        // Locking twice and unlocking once leaves the manager unlocked, so locks are not counted.
        // The extra unlock at the end must simply do nothing.
        _f.Events.Trigger<LockScenes>();
        _f.Events.Trigger<LockScenes>();
        // While locked, even an unknown name is refused with the lock message.
        _scenes.SwitchScene("nowhere");

        Assert.Empty(activated);
        Assert.True(_f.Log.Contains(LogLevel.Warning, "Can't switch scene: Target scene 'mainmenu' is active!"));
        Assert.True(_f.Log.Contains(LogLevel.Error, "Can't switch scne: Scene 'nowhere' not found"));
        Assert.True(_f.Log.Contains(LogLevel.Info, "Can't switch scene: Scene locked"));

        _f.Events.Trigger<UnlockScenes>();
        Assert.False(_f.Locks.IsLocked<ScenesManager>());
        _f.Events.Trigger<UnlockScenes>();
    }

    [Fact]
    public void The_first_root_of_a_name_wins_and_unregistering_keeps_the_active_scene()
    {
        var first = Scene("level1", Vector3.Zero);
        var second = Scene("level1", Vector3.One);
        _scenes.SwitchScene("level1");

        Assert.Same(first.Root, _scenes.ActiveScene);
        // The second root was turned away, so its content was never hidden and is still visible.
        Assert.True(second.Shown.ActiveSelf);

        _f.Events.Trigger<UnregisterScene>("level1");
        // Unregistering a name that was never registered is accepted without an exception.
        _f.Events.Trigger<UnregisterScene>("unknown");
        Assert.Same(first.Root, _scenes.ActiveScene);
        // The name is free again after the unregistering, so the second root is now accepted and
        // its content is hidden.
        _f.Events.Trigger<RegisterScene>(second.Root);
        Assert.False(second.Shown.ActiveSelf);
    }

    [Fact]
    public void A_behaviour_on_an_inactive_object_only_hears_the_awake()
    {
        var scene = Scene("mainmenu", Vector3.Zero, behaviourActive: false);

        _scenes.SwitchScene("mainmenu");
        // Switching off the root adds no disable call, since the behaviour's object was already
        // inactive.
        scene.Root.Object.SetActive(false);

        Assert.Equal(["awake"], scene.Behaviour.Calls);
    }
}
