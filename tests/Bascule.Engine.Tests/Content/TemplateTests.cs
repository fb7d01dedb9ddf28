/*
 * Checks how templates are loaded from JSON, copied into a world and refused when circular. The
 * constructor writes a car with a child sensor before each test; the tests then load it through
 * the library and, for copies, pass the loaded template to the world's Instantiate. References
 * inside the file use object paths, so the tests can compare whether they point into the template
 * or into a copy.
 */
using Bascule.Engine.Content;
using Xunit;

namespace Bascule.Engine.Tests.Content;

public sealed class TemplateTests : IDisposable
{
    private readonly ContentFixture _content = new();

    /// <summary>
    /// The root probe refers to its child in three shapes (component, transform, object list)
    /// through the same path, "car/sensor", whose first part is the file's name.
    /// </summary>
    public TemplateTests() => _content.Write("Vehicles/car.json", """
        {
          "components": [
            {
              "type": "Bascule.Engine.Tests.Content.Probe",
              "fields": {
                "numbers": [1, 2],
                "partner": { "object": "car/sensor" },
                "anchor": { "object": "car/sensor" },
                "targets": [ { "object": "car/sensor" } ]
              }
            }
          ],
          "children": [ { "name": "sensor", "position": [0, 0, 2], "components": [ { "type": "Bascule.Engine.Tests.Content.Probe" } ] } ]
        }
        """);

    public void Dispose() => _content.Dispose();

    [Fact]
    public void TemplateIsDormantCachedAndNamedAfterItsFile()
    {
        var template = _content.Library.LoadTemplate("Vehicles/car")!;
        // Stepping gives a wrongly live template the chance to wake, so the zero awake counts
        // below mean something.
        _content.World.Step(0.02f);

        Assert.Same(template, _content.Library.LoadTemplate("Vehicles/car"));
        Assert.Equal("car", template.Name);
        Assert.True(template.IsTemplate);
        Assert.Empty(_content.World.Roots);
        Assert.All(template.GetComponentsInChildren<Probe>(includeInactive: true), p => Assert.Equal(0, p.AwakeCount));
        Assert.Null(_content.Library.LoadTemplate("Vehicles/boat"));
    }

    [Fact]
    public void InstancesAreIndependentCopiesWithTheirOwnReferences()
    {
        var template = _content.Library.LoadTemplate("Vehicles/car")!;
        var vehicles = _content.World.CreateObject("vehicles");

        var first = _content.World.Instantiate(template, vehicles);
        var second = _content.World.Instantiate(template, vehicles);
        // Changing one copy after both exist exposes a shared list: the second copy and the
        // template must still hold 1, 2.
        first.GetComponent<Probe>()!.numbers.Add(3);

        foreach (var copy in new[] { first, second })
        {
            var probe = copy.GetComponent<Probe>()!;
            var sensor = copy.Find("sensor")!;
            Assert.Same(sensor.GetComponent<Probe>(), probe.partner);
            Assert.Same(sensor.Transform, probe.anchor);
            Assert.Same(sensor, Assert.Single(probe.targets));
            Assert.Equal(1, probe.AwakeCount);
        }
        Assert.Equal(new[] { 1, 2, 3 }, first.GetComponent<Probe>()!.numbers);
        Assert.Equal(new[] { 1, 2 }, second.GetComponent<Probe>()!.numbers);
        Assert.Equal(new[] { 1, 2 }, template.GetComponent<Probe>()!.numbers);
        // Instantiating must not redirect the template's own references, or later copies would
        // start from wrong ones.
        Assert.Same(template.Find("sensor"), template.GetComponent<Probe>()!.targets[0]);
    }

    [Fact]
    public void TemplatesThatReferToEachOtherInACircleAreRefused()
    {
        _content.Write("a.json", """{ "components": [ { "type": "Bascule.Engine.Tests.Content.Probe", "fields": { "template": { "template": "b" } } } ] }""");
        _content.Write("b.json", """{ "components": [ { "type": "Bascule.Engine.Tests.Content.Probe", "fields": { "template": { "template": "a" } } } ] }""");

        var error = Assert.Throws<ContentException>(() => _content.Library.LoadTemplate("a"));

        // Loading a pulls in b, whose reference back to a closes the circle. Column 105, counted
        // from one, is the opening quote of "a" in b.json, so the error points at the reference
        // and not at the file first asked for.
        Assert.Equal("b.json:1:105: the template 'a' refers back to itself", error.Message);
        // A refused load must not leave the library unable to load an unrelated template.
        Assert.Null(Record.Exception(() => _content.Library.LoadTemplate("Vehicles/car")));
    }
}
