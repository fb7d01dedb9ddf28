/*
 * Runs the animation asset check over a temporary content folder and compares the complete,
 * ordered list of fault messages.
 */
using Bascule.Engine.Animation;
using Bascule.Engine.Tests.Storage;

namespace Bascule.Engine.Tests.Animation;

public sealed class AnimationAssetCheckTests : IDisposable
{
    private readonly TempDirectory _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Every_clip_and_controller_file_is_read_and_each_fault_reported_once_with_its_place()
    {
        _content.Write("anim/raise.clip.json", BridgeRig.ClipJson["anim/raise"]);
        // Two controllers below use this clip, yet its fault is expected once, at the clip itself
        // and not at either user.
        _content.Write("anim/broken.clip.json", "{ \"duration\": -1 }");
        _content.Write("anim/bridge.controller.json", """
            { "states": [ { "name": "up", "clip": "anim/raise" }, { "name": "down", "clip": "anim/broken" } ] }
            """);
        _content.Write("anim/boat.controller.json", """
            { "states": [ { "name": "down", "clip": "anim/broken" } ] }
            """);
        _content.Write("vehicles/car.controller.json", """
            {
              "states": [ { "name": "move", "clip": "anim/drive" } ]
            }
            """);
        // Not even valid JSON, but its name ends in neither .clip.json nor .controller.json, so it
        // must add no fault.
        _content.Write("levels/town.json", "{ this is no animation file }");

        var faults = AnimationAssetCheck.CheckFolder(_content.Path).Select(f => f.Message);

        Assert.Equal(
            [
                "anim/broken.clip.json:1:15: \"duration\" must be above 0 seconds",
                "vehicles/car.controller.json:2:41: unknown clip 'anim/drive'",
            ],
            faults);
    }
}
