/*
 * Covers animators that come from content files: level, template, controller and clips are loaded
 * by path through the content library. The constructor registers the animation asset types and
 * writes BridgeRig's clips and controller, and each test then adds or replaces files before it
 * loads the level. Failed loads must name the faulty animation file and leave the world empty.
 */
using Bascule.Engine.Animation;
using Bascule.Engine.Content;
using Bascule.Engine.Tests.Content;

namespace Bascule.Engine.Tests.Animation;

public sealed class AnimatorContentTests : IDisposable
{
    /// <summary>
    /// Used both inline in a level and as a template file. Speed 2 makes the one-second raise clip
    /// finish in half a second of game time.
    /// </summary>
    private const string Bridge = """
        { "name": "bridge", "components": [
            { "type": "Bascule.Engine.Tests.Animation.EventProbe" },
            { "type": "Bascule.Engine.Animation.Animator", "fields": { "Controller": "anim/bridge", "Speed": 2 } } ],
          "children": [ { "name": "deck" } ] }
        """;

    private readonly ContentFixture _content = new();

    public AnimatorContentTests()
    {
        AnimationAssets.Register(_content.Library);
        foreach (var (path, json) in BridgeRig.ClipJson)
            _content.Write(path + AnimationClip.Extension, json);
        _content.Write("anim/bridge" + AnimatorController.Extension, BridgeRig.ControllerJson);
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_level_file_sets_an_animators_controller_by_path_and_copies_of_a_template_share_it()
    {
        // With two dollar signs only doubled braces interpolate, so the single braces stay plain
        // JSON.
        _content.Write("Levels/town.json", $$"""{ "objects": [ {{Bridge}}, { "name": "twin", "template": "bridges/twin" } ] }""");
        _content.Write("bridges/twin.json", Bridge);

        var objects = _content.Library.LoadScene("Levels/town", null)!;
        var bridge = objects[0].GetComponent<Animator>()!;
        var twin = objects[1].GetComponent<Animator>()!;
        bridge.SetBool("up", true);
        _content.World.Step(0.25f);

        // The controller is one shared object, but parameters and current state belong to each
        // animator: only the first bridge was told to go up.
        Assert.Same(bridge.Controller, twin.Controller);
        Assert.Equal(("up", "down"), (bridge.CurrentStateName, twin.CurrentStateName));
        // 0.25 s at speed 2 is 0.5 s of clip, half of -60 degrees; -30 reads back as 330.
        Assert.Equal(330f, objects[0].Find("deck")!.Transform.LocalEulerAngles.X, 1e-2f);
        _content.World.Step(0.25f);
        Assert.Equal(1, objects[0].GetComponent<EventProbe>()!.StateEnds);
    }

    [Fact]
    public void A_controller_naming_a_clip_file_that_does_not_exist_fails_the_load_at_the_controllers_clip()
    {
        // Replaces the constructor's controller, and has to do so before the load reads it.
        _content.Write("anim/bridge" + AnimatorController.Extension, """{ "states": [ { "name": "down", "clip": "anim/gone" } ] }""");
        _content.Write("Levels/town.json", $$"""{ "objects": [ {{Bridge}} ] }""");

        var error = Assert.Throws<ContentException>(() => _content.Library.LoadScene("Levels/town", null));

        Assert.Equal("anim/bridge.controller.json:1:41: unknown clip 'anim/gone'", error.Message);
        // The fault lies two files below the level, yet no object of the level may remain in the
        // world.
        Assert.Empty(_content.World.Roots);
    }

    [Fact]
    public void An_object_that_lacks_what_the_clips_name_fails_the_load_at_the_clip_and_adds_nothing()
    {
        // The same bridge without its "deck" child, so parsing succeeds and only binding can fail.
        _content.Write("Levels/town.json", """
            { "objects": [ { "name": "bridge", "components": [
              { "type": "Bascule.Engine.Tests.Animation.EventProbe" },
              { "type": "Bascule.Engine.Animation.Animator", "fields": { "Controller": "anim/bridge" } } ] } ] }
            """);

        var error = Assert.Throws<ContentException>(() => _content.Library.LoadScene("Levels/town", null));

        Assert.Equal("anim/lowered.clip.json:1:40: '/bridge' has no object at 'deck' for this clip", error.Message);
        Assert.Empty(_content.World.Roots);
    }
}
