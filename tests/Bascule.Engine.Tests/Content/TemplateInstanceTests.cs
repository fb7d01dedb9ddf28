/*
 * Checks scenes that place copies of a template, override their fields and add components or
 * children to them. The constructor writes a "drawbridge" template with a reference inside its own
 * tree, and each test adds a scene that uses it, directly or through another template. What
 * matters is that a copy's references stay within that copy, that overrides leave the template and
 * its other copies alone, and that faults and places are given in the scene file.
 */
using System.Numerics;
using Bascule.Engine.Content;
using Xunit;

namespace Bascule.Engine.Tests.Content;

public sealed class TemplateInstanceTests : IDisposable
{
    private readonly ContentFixture _content = new();

    /// <summary>
    /// The root has no "name" and takes that of the file, "drawbridge", which is why the partner
    /// path starts with it. The probes carry different labels, so a test can tell which values were
    /// overridden.
    /// </summary>
    public TemplateInstanceTests() => _content.Write("bridges/drawbridge.json", """
        {
          "components": [ { "type": "Bascule.Engine.Tests.Content.Probe", "fields": { "count": 1, "label": "template", "partner": { "object": "drawbridge/sensors/land" } } } ],
          "children": [
            { "name": "sensors", "children": [
              { "name": "land", "components": [ { "type": "Bascule.Engine.Tests.Content.Probe", "fields": { "label": "land" } } ] },
              { "name": "water", "components": [ { "type": "Bascule.Engine.Tests.Content.Probe" } ] } ] }
          ]
        }
        """);

    public void Dispose() => _content.Dispose();

    private ContentException LoadBroken(string objects)
    {
        _content.Write("town.json", "{\"objects\": [\n" + objects + "\n]}");
        return Assert.Throws<ContentException>(() => _content.Library.LoadScene("town", null));
    }

    [Fact]
    public void InstancesArePlacedOverriddenExtendedAndReachableByPath()
    {
        // "traffic" comes first, so its references point ahead into instances that are still to be
        // made, one of them inactive. An override key is a component type, preceded by a path from
        // the instance's root when the component sits deeper: "sensors/land/" plus the type.
        // Without a path it means the root itself.
        _content.Write("town.json", """
            { "objects": [
              { "name": "traffic", "components": [ { "type": "Bascule.Engine.Tests.Content.Probe",
                  "fields": { "partner": { "object": "town/bridge1/sensors/water" }, "targets": [ { "object": "town/bridge2/extra" } ] } } ] },
              { "name": "town", "children": [
                { "template": "bridges/drawbridge", "name": "bridge1", "position": [5, 0, 0], "rotation": [0, 90, 0], "active": false,
                  "fields": {
                    "Bascule.Engine.Tests.Content.Probe": { "count": 3 },
                    "sensors/land/Bascule.Engine.Tests.Content.Probe": { "label": "north", "target": { "object": "traffic" } }
                  } },
                { "template": "bridges/drawbridge", "name": "bridge2",
                  "components": [ { "type": "Bascule.Engine.Tests.Content.OtherProbe" } ],
                  "children": [ { "name": "extra" } ] }
              ] }
            ] }
            """);

        var tops = _content.Library.LoadScene("town", null)!;

        var town = tops[1];
        var (bridge1, bridge2) = (town.Find("bridge1")!, town.Find("bridge2")!);
        var root1 = bridge1.GetComponent<Probe>()!;
        var land1 = bridge1.Find("sensors/land")!.GetComponent<Probe>()!;
        Assert.Equal(new Vector3(5, 0, 0), bridge1.Transform.LocalPosition);
        Assert.Equal(90f, bridge1.Transform.LocalEulerAngles.Y, 3);
        Assert.False(bridge1.ActiveSelf);
        // Only the count was overridden; the label keeps the value from the template.
        Assert.Equal((3, "template"), (root1.count, root1.label));
        // The template's path named its own "land", and the copy must point at the "land" beneath
        // itself.
        Assert.Same(land1, root1.partner);
        Assert.Equal("north", land1.label);
        // A reference in an override is resolved in the scene, so it can reach objects outside the
        // instance.
        Assert.Same(tops[0], land1.target);
        // bridge1 is inactive in the file, so its components have not woken; bridge2 below is the
        // active counterpart.
        Assert.Equal(0, root1.AwakeCount);

        var root2 = bridge2.GetComponent<Probe>()!;
        Assert.True(bridge2.ActiveInHierarchy);
        Assert.Equal(1, root2.AwakeCount);
        Assert.Equal(1, root2.count);
        // bridge2 shares the template but not bridge1's overrides, so it still has the original
        // label.
        Assert.Equal("land", bridge2.Find("sensors/land")!.GetComponent<Probe>()!.label);
        Assert.Same(bridge2.Find("sensors/land")!.GetComponent<Probe>(), root2.partner);
        Assert.NotNull(bridge2.GetComponent<OtherProbe>());

        var traffic = tops[0].GetComponent<Probe>()!;
        Assert.Same(bridge1.Find("sensors/water")!.GetComponent<Probe>(), traffic.partner);
        // "extra" is not in the template; the scene added it to bridge2, and it can be reached by
        // path like the copied objects.
        Assert.Same(bridge2.Find("extra"), Assert.Single(traffic.targets));

        var template = _content.Library.LoadTemplate("bridges/drawbridge")!;
        // Read after the scene was loaded, to show that overriding a copy did not write through to
        // the template.
        Assert.Equal((1, "template"), (template.GetComponent<Probe>()!.count, template.GetComponent<Probe>()!.label));
        Assert.Equal("land", template.Find("sensors/land")!.GetComponent<Probe>()!.label);
        Assert.Equal(new[] { "drawbridge" }, new[] { template.Name });
    }

    [Fact]
    public void AnInstanceAtTheTopKeepsTheTemplatesNameAndATemplateMayHoldInstances()
    {
        // Two copies of one template within another, told apart by name, so each has to keep its
        // references to itself.
        _content.Write("bridges/double.json", """{ "children": [ { "template": "bridges/drawbridge", "name": "a" }, { "template": "bridges/drawbridge", "name": "b" } ] }""");
        _content.Write("town.json", """{ "objects": [ { "template": "bridges/drawbridge" }, { "template": "bridges/double" } ] }""");

        var tops = _content.Library.LoadScene("town", null)!;
        var copy = _content.World.Instantiate(_content.Library.LoadTemplate("bridges/double")!, null);

        Assert.Equal(new[] { "drawbridge", "double" }, tops.Select(t => t.Name));
        // The same template arrives by two routes, placed by a scene and instantiated directly,
        // and both must give the same result.
        Assert.All(new[] { tops[1], copy }, d =>
        {
            var a = d.Find("a")!.GetComponent<Probe>()!;
            Assert.Same(d.Find("a/sensors/land")!.GetComponent<Probe>(), a.partner);
            Assert.Equal(1, a.AwakeCount);
        });
    }

    [Fact]
    public void An_override_need_not_repeat_a_required_field_and_every_object_is_placed_at_what_wrote_it()
    {
        // Gate's "guard" is marked as required, and the template supplies it.
        _content.Write("bridges/gated.json", """
            { "components": [ { "type": "Bascule.Engine.Tests.Content.Gate", "fields": { "guard": { "object": "gated/post" } } } ],
              "children": [ { "name": "post", "components": [ { "type": "Bascule.Engine.Tests.Content.Probe" } ] } ] }
            """);
        // The override gives only "width" and must be accepted, since "guard" is already set. The
        // line breaks and indents are spelled out because the places checked below depend on them.
        _content.Write("town.json", "{ \"objects\": [\n  { \"name\": \"town\", \"children\": [\n"
            + "    { \"template\": \"bridges/gated\", \"name\": \"east\", \"fields\": { \"Bascule.Engine.Tests.Content.Gate\": { \"width\": 4 } } },\n"
            + "    { \"name\": \"lamp\" } ] } ] }");
        var places = new ContentPlaces();

        var town = Assert.Single(_content.Library.LoadScene("town", null, places: places)!);

        var east = town.Find("east")!;
        var gate = east.GetComponent<Gate>()!;
        Assert.Equal(4, gate.width);
        Assert.Same(east.Find("post")!.GetComponent<Probe>(), gate.guard);
        Assert.Equal("town.json", places.File);
        Assert.Equal((2, 3), places.Of(town));
        Assert.Equal((3, 5), places.Of(east));
        // "post" is written in the template's file, but its place is that of the instance in the
        // scene, the same (3, 5) as "east".
        Assert.Equal((3, 5), places.Of(east.Find("post")!));
        Assert.Equal((4, 5), places.Of(town.Find("lamp")!));
    }

    /// <summary>
    /// Override faults point at the key when its type, path or component cannot be found, and at
    /// the value when the value is wrong. With the template named in full, the first override key
    /// starts in column 49; in the "many" row the value follows in column 97.
    /// </summary>
    [Theory]
    [InlineData("  {\"template\": \"bridges/nothing\", \"name\": \"b\"}", "2:16: unknown template 'bridges/nothing'")]
    [InlineData("  {\"name\": \"b\", \"fields\": {}}", "2:17: \"fields\" overrides a template instance's fields; this object has no \"template\"")]
    [InlineData("  {\"template\": \"bridges/drawbridge\", \"fields\": {\"Game.Foo\": {}}}", "2:49: unknown component type 'Game.Foo'")]
    [InlineData("  {\"template\": \"bridges/drawbridge\", \"fields\": {\"sensors/air/Bascule.Engine.Tests.Content.Probe\": {}}}", "2:49: the instance of 'drawbridge' has no object at 'sensors/air'")]
    [InlineData("  {\"template\": \"bridges/drawbridge\", \"fields\": {\"Bascule.Engine.Tests.Content.OtherProbe\": {}}}", "2:49: 'drawbridge' has no Bascule.Engine.Tests.Content.OtherProbe component to override")]
    [InlineData("  {\"template\": \"bridges/drawbridge\", \"fields\": {\"Bascule.Engine.Tests.Content.Probe\": {\"count\": \"many\"}}}", "2:97: field 'count' expects a whole number, not a string")]
    [InlineData("  {\"template\": \"bridges/drawbridge\", \"fields\": {\"Bascule.Engine.Tests.Content.Probe\": {\"partner\": {\"object\": \"drawbridge/sensors/air\"}}}}", "2:110: no object at 'drawbridge/sensors/air' in this file (paths start at a top-level object)")]
    [InlineData("  {\"template\": \"bridges/drawbridge\", \"name\": \"a/b\"}", "2:46: an object's name must not contain '/'")]
    public void FaultsOfAnInstanceArePlacedInTheSceneFile(string objects, string placeAndReason)
    {
        var error = LoadBroken(objects);

        Assert.Equal("town.json:" + placeAndReason, error.Message);
        // The fault may only be found after the copy was made, and even then no object may remain
        // in the world.
        Assert.Empty(_content.World.Roots);
    }
}
