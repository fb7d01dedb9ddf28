/*
 * Loads whole scene files and checks the objects that come out: their place in the tree,
 * transforms, flags, field values and references. The constructor writes the "town" scene, whose
 * two top-level objects refer to each other, and the "complaint" template it uses. The tests also
 * pin the order of a load: the full tree is built and its references are set, then the callback
 * runs for each top-level object, and only then do components wake. Further tests cover UI layout,
 * a value refused by a property, and loading without a parent.
 */
using System.Numerics;
using Bascule.Engine.Content;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Xunit;

namespace Bascule.Engine.Tests.Content;

public sealed class SceneLoadingTests : IDisposable
{
    /// <summary>
    /// The probes on "bridge" and "boat" name each other as partners, so no order of objects in the
    /// file would avoid a forward reference. The text also holds a // line, which means the loader
    /// has to accept comments in JSON. Tests depend on "town" coming first and on "light" being
    /// inactive.
    /// </summary>
    private const string Town = """
        {
          // Forward references work: "harbour" comes after the objects that point at it.
          "objects": [
            {
              "name": "town",
              "position": [10, 0, -5],
              "children": [
                {
                  "name": "bridge",
                  "rotation": [0, 90, 0],
                  "scale": [2, 1, 1],
                  "components": [
                    {
                      "type": "Bascule.Engine.Tests.Content.Probe",
                      "fields": {
                        "count": 3,
                        "speed": 2.5,
                        "flag": true,
                        "label": "Zoë's bridge",
                        "offset": [1, 2, 3],
                        "turn": [0, 0, 90],
                        "mode": "Moving",
                        "optional": null,
                        "numbers": [1, 2, 3],
                        "hidden": 42,
                        "Reach": 7.5,
                        "secret": "under the bridge",
                        "span": { "from": 1, "to": 2 },
                        "settings": { "name": "slow", "span": { "to": 5 }, "spans": [ { "from": 3 } ] },
                        "target": { "object": "harbour" },
                        "anchor": { "object": "town/bridge/light" },
                        "partner": { "object": "harbour/boat" },
                        "any": { "object": "harbour/boat", "component": "Bascule.Engine.Tests.Content.OtherProbe" },
                        "targets": [ { "object": "town" }, { "object": "harbour/boat" } ],
                        "template": { "template": "Signs/complaint" }
                      }
                    }
                  ],
                  "children": [
                    { "name": "light", "active": false, "components": [ { "type": "Bascule.Engine.Tests.Content.Probe" } ] }
                  ]
                }
              ]
            },
            {
              "name": "harbour",
              "children": [
                {
                  "name": "boat",
                  "components": [
                    { "type": "Bascule.Engine.Tests.Content.OtherProbe", "enabled": false },
                    { "type": "Bascule.Engine.Tests.Content.Probe", "fields": { "partner": { "object": "town/bridge" } } }
                  ]
                }
              ]
            }
          ]
        }
        """;

    private readonly ContentFixture _content = new();

    /// <summary>
    /// The template must exist before any test loads the scene, because a field of the bridge's
    /// probe refers to it.
    /// </summary>
    public SceneLoadingTests()
    {
        _content.Write("Levels/town.json", Town);
        _content.Write("Signs/complaint.json", """{ "components": [ { "type": "Bascule.Engine.Tests.Content.Probe" } ] }""");
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void SceneIsBuiltUnderTheParentWithTransformsFlagsAndFields()
    {
        var level = _content.World.CreateObject("level");

        var tops = _content.Library.LoadScene("Levels/town", level)!;

        // The returned list holds only the top-level objects, in file order, and their paths
        // include the parent.
        Assert.Equal(new[] { "/level/town", "/level/harbour" }, tops.Select(t => t.Path));
        var bridge = level.Find("town/bridge")!;
        var light = bridge.Find("light")!;
        var boat = level.Find("harbour/boat")!;
        Assert.Equal(new Vector3(10, 0, -5), level.Find("town")!.Transform.LocalPosition);
        // The angle goes through a quaternion and back, so it is compared to three decimals rather
        // than exactly.
        Assert.Equal(90f, bridge.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 1, 1), bridge.Transform.LocalScale);
        Assert.False(light.ActiveSelf);
        Assert.False(boat.GetComponent<OtherProbe>()!.Enabled);

        var probe = bridge.GetComponent<Probe>()!;
        Assert.Equal(3, probe.count);
        Assert.Equal(2.5f, probe.speed);
        Assert.True(probe.flag);
        Assert.Equal("Zoë's bridge", probe.label);
        Assert.Equal(new Vector3(1, 2, 3), probe.offset);
        Assert.Equal(90f, EulerAngles.FromQuaternion(probe.turn).Z, 3);
        Assert.Equal(ProbeMode.Moving, probe.mode);
        // The field starts as 5, so null here proves that the file's null was written and not
        // skipped.
        Assert.Null(probe.optional);
        Assert.Equal(new[] { 1, 2, 3 }, probe.numbers);
        // The private field _hidden is set under the name "hidden", which its ContentField
        // attribute gives it.
        Assert.Equal(42, probe.Hidden);
        Assert.Equal(7.5f, probe.Reach);
        Assert.Equal("under the bridge", probe.SecretValue);
        Assert.Equal((1f, 2f), (probe.span.from, probe.span.to));
        Assert.Equal("slow", probe.settings!.name);
        Assert.Equal(5f, probe.settings.span.to);
        Assert.Equal(3f, Assert.Single(probe.settings.spans).from);
        Assert.Same(level.Find("harbour"), probe.target);
        Assert.Same(light.Transform, probe.anchor);
        // The reference names only the object. The field's type selects the component, so the
        // Probe is found although an OtherProbe stands before it on the boat.
        Assert.Same(boat.GetComponent<Probe>(), probe.partner);
        // A field of type Component would fit either component on the boat, so the file names the
        // one it wants.
        Assert.Same(boat.GetComponent<OtherProbe>(), probe.any);
        Assert.Equal(new[] { level.Find("town"), boat }, probe.targets);
        Assert.Same(probe, boat.GetComponent<Probe>()!.partner);
        // A template reference yields the library's own shared template, not a copy of it.
        Assert.Same(_content.Library.LoadTemplate("Signs/complaint"), probe.template);
        Assert.True(probe.template!.IsTemplate);
    }

    [Fact]
    public void TheWholeTreeIsInPlaceAndInjectedBeforeAnythingWakes()
    {
        var level = _content.World.CreateObject("level");
        // Summed over both callbacks. With three probes under the level that makes six readings,
        // and the total stays 0 only if none has woken by the last callback.
        var awakeDuringCallback = 0;
        var callbacks = new List<string>();

        _content.Library.LoadScene("Levels/town", level, top =>
        {
            callbacks.Add(top.Name);
            // Already true in the callback for "town", although "harbour" comes later in the file.
            Assert.NotNull(level.Find("harbour/boat"));
            foreach (var probe in level.GetComponentsInChildren<Probe>(includeInactive: true))
                awakeDuringCallback += probe.AwakeCount;
            // Inactive objects are included so that the probe on "light" is reached as well.
            foreach (var probe in top.GetComponentsInChildren<Probe>(includeInactive: true))
                probe.injected = true;
        });

        Assert.Equal(new[] { "town", "harbour" }, callbacks);
        Assert.Equal(0, awakeDuringCallback);
        var bridgeProbe = level.Find("town/bridge")!.GetComponent<Probe>()!;
        var boatProbe = level.Find("harbour/boat")!.GetComponent<Probe>()!;
        Assert.All(new[] { bridgeProbe, boatProbe }, p =>
        {
            // Exactly one wake each, at a moment when both the callback's flag and the partner
            // were already set, even though the two probes refer to each other.
            Assert.Equal(1, p.AwakeCount);
            Assert.True(p.InjectedAtAwake);
            Assert.True(p.PartnerAtAwake);
        });
        // An inactive object is loaded and filled in, but its components do not wake.
        Assert.Equal(0, level.Find("town/bridge/light")!.GetComponent<Probe>()!.AwakeCount);
    }

    [Fact]
    public void UiRectanglesAndCanvasesAreLaidOutFromContent()
    {
        (_content.World.Application.ScreenWidth, _content.World.Application.ScreenHeight) = (640, 360);
        _content.Write("ui.json", """
            { "objects": [ { "name": "hud", "components": [ { "type": "Bascule.Engine.UI.Canvas", "fields": { "ReferenceResolution": [1280, 720] } } ],
                "children": [ { "name": "bar", "components": [ { "type": "Bascule.Engine.UI.UIRect",
                  "fields": { "Anchor": [1, 0], "Pivot": [1, 0], "AnchoredPosition": [-20, 10], "Size": [200, 40], "IsPointerTarget": false } } ] } ] } ] }
            """);

        var bar = _content.Library.LoadScene("ui", null)![0].Find("bar")!.GetComponent<UIRect>()!;

        // The anchor [1, 0] lies at x = 1280, y = 0 of the reference size, and the offset moves it
        // to (1260, 10). The pivot [1, 0] is the rectangle's right edge, so its left edge is at
        // 1260 - 200 = 1060.
        Assert.Equal(new Rect(new Vector2(1060, 10), new Vector2(200, 40)), bar.CanvasRect);
        // The screen is 640 by 360 against a reference of 1280 by 720. Both axes give a scale of
        // 0.5, which halves position and size alike.
        Assert.Equal(new Rect(new Vector2(530, 5), new Vector2(100, 20)), bar.ScreenRect);
        Assert.False(bar.IsPointerTarget);
    }

    [Fact]
    public void AValueThatAPropertyRefusesIsAnErrorAtTheValue()
    {
        _content.Write("ui.json", """{ "objects": [ { "name": "hud", "components": [ { "type": "Bascule.Engine.UI.Canvas", "fields": { "ReferenceResolution": [0, 720] } } ] } ] }""");

        var error = Assert.Throws<ContentException>(() => _content.Library.LoadScene("ui", null));

        // Column 122 is the opening bracket of the array. Only the start of the message is
        // compared, so whatever follows the property's own text is left open.
        Assert.StartsWith("ui.json:1:122: field 'ReferenceResolution': A reference resolution is positive", error.Message);
        // With no parent given, a half-built object would show up among the world's roots.
        Assert.Empty(_content.World.Roots);
    }

    [Fact]
    public void SceneWithoutParentGoesToTheRoots()
    {
        var tops = _content.Library.LoadScene("Levels/town", parent: null)!;

        Assert.Same(tops[1], _content.World.Find("/harbour"));
        Assert.Equal(1, _content.World.Find("/harbour/boat")!.GetComponent<Probe>()!.AwakeCount);
        // A scene that does not exist gives null, whereas a faulty one throws.
        Assert.Null(_content.Library.LoadScene("Levels/missing", null));
    }
}
