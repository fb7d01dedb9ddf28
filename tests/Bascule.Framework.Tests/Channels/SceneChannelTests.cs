/*
 * Tests that the scenes service obeys channel events of the "scenes" family. The constructor
 * creates two scenes, each with a SceneHelper and injected by the container, and makes "mainmenu"
 * active. The tests then send events and look at the active scene.
 */
using Bascule.Engine.Logging;
using Game;

namespace Bascule.Framework.Tests.Channels;

public sealed class SceneChannelTests : IDisposable
{
    private readonly ChannelFixture _f = new(withScenes: true);
    private readonly ScenesManager _scenes;

    public SceneChannelTests()
    {
        _scenes = _f.World.Container.Resolve<ScenesManager>();
        foreach (var name in new[] { "mainmenu", "level1" })
        {
            var template = _f.World.CreateTemplate(name);
            template.AddComponent<SceneHelper>();
            _f.World.Instantiate(template, null, _f.World.Container.InjectTree);
        }
        _scenes.SwitchScene("mainmenu");
    }

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_switch_message_of_the_scenes_family_switches_to_the_scene_its_data_names_and_other_kinds_are_ignored()
    {
        var activated = new List<string>();
        // Attached after the constructor's switch to "mainmenu", so that activation is not in the
        // list.
        _f.Events.Attach<SceneActivated>(name => activated.Add((string)name!));
        _f.Net.Open(_f.Channel.Url);
        _f.UntilPolls(1);

        _f.Channel.Events("""
            [
              { "id": "scenes", "subid": "other", "data": "mainmenu" },
              { "id": "scenes", "subid": "switch", "data": "level1" },
              { "id": "scenes", "subid": "switch", "data": "nowhere" }
            ]
            """);
        // The unknown scene comes last in the answer, so its error means that the two events
        // before it have been handled.
        _f.RunUntil(() => _f.Log.Contains(LogLevel.Error, "Can't switch scne: Scene 'nowhere' not found"));

        Assert.Equal(["level1"], activated);
        Assert.Equal("level1", _scenes.ActiveScene!.Name);
    }

    [Fact]
    public void The_subscription_ends_with_the_service()
    {
        _f.World.Shutdown();
        _f.Net.Open(_f.Channel.Url);
        _f.UntilPolls(1);

        _f.Channel.Events("""[ { "id": "scenes", "subid": "switch", "data": "level1" } ]""");
        // The second poll follows the first answer, so by then the switch message has had its
        // chance to act.
        _f.RunUntil(() => _f.Server.Requests.Count >= 2);

        Assert.Equal("mainmenu", _scenes.ActiveScene!.Name);
    }
}
