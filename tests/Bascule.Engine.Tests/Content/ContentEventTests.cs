/*
 * Checks events whose listeners are written in content: the order they run in, how they follow a
 * copied template, and the errors for listeners that cannot be bound. The constructor writes a
 * "panel" template whose Switch is wired to a Lamp on its child, and the Lamp's list of calls
 * shows which handlers ran on which copy. The binding errors use a scene file of their own.
 */
using Bascule.Engine.Content;
using Xunit;

namespace Bascule.Engine.Tests.Content;

public sealed class ContentEventTests : IDisposable
{
    /// <summary>
    /// A constant, because attribute arguments below are built from it as well as the JSON.
    /// </summary>
    private const string Lamp = "Bascule.Engine.Tests.Content.Lamp";

    private readonly ContentFixture _content = new();

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the JSON's single braces stay
    /// literal. Listener paths start at the template's own root, "panel". Toggle is private in
    /// Lamp, so this wiring also requires that non-public methods can be bound.
    /// </summary>
    public ContentEventTests() => _content.Write("panel.json", $$"""
        {
          "name": "panel",
          "components": [ { "type": "Bascule.Engine.Tests.Content.Switch", "fields": { "onClick": [
            { "object": "panel/lamp", "component": "{{Lamp}}", "method": "Toggle" },
            { "object": "panel/lamp", "component": "{{Lamp}}", "method": "Brighten" }
          ] } } ],
          "children": [ { "name": "lamp", "components": [ { "type": "{{Lamp}}" } ] } ]
        }
        """);

    public void Dispose() => _content.Dispose();

    [Fact]
    public void WiredListenersRunInFileOrderThenAddedOnesWithoutAllocating()
    {
        var panel = _content.World.Instantiate(_content.Library.LoadTemplate("panel")!, null);
        var click = panel.GetComponent<Switch>()!.onClick;
        var lamp = panel.Find("lamp")!.GetComponent<Lamp>()!;
        void Added() => lamp.calls.Add("added");
        // Adds a listener while the event is being invoked; the newcomer must wait for the next
        // Invoke.
        void AddsAnother() => click.AddListener(Added);

        click.AddListener(AddsAnother);
        click.Invoke();
        // Removed before the second call, which would otherwise register Added once more. The
        // method group makes a new delegate here, so removal has to go by equality, not by
        // reference.
        click.RemoveListener(AddsAnother);
        click.Invoke();
        click.RemoveListener(Added);
        // The counter is read right around one Invoke, with only the wired listeners left. The
        // calls list holds five entries by now and has grown to capacity 8, so the two added here
        // do not make it allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        click.Invoke();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // First call: toggle, brighten. Second: the same, then added. Third: the wired pair again.
        Assert.Equal(["toggle", "brighten", "toggle", "brighten", "added", "toggle", "brighten"], lamp.calls);
        Assert.Equal(0, allocated);
        Assert.Equal(2, click.PersistentCount);
        Assert.Same(lamp, click.GetPersistentTarget(0));
        Assert.Equal("Toggle", click.GetPersistentMethodName(0));
    }

    [Fact]
    public void ACopysEventCallsTheCopyAndTheTemplatesCallsNothingOfIt()
    {
        var template = _content.Library.LoadTemplate("panel")!;
        var templateClick = template.GetComponent<Switch>()!.onClick;
        var templateLamp = template.Find("lamp")!.GetComponent<Lamp>()!;
        // Added to the template before it is copied, so that the copies have a runtime listener to
        // take along.
        templateClick.AddListener(templateLamp.Brighten);

        var first = _content.World.Instantiate(template, null);
        var second = _content.World.Instantiate(template, null);
        first.GetComponent<Switch>()!.onClick.Invoke();

        // The second "brighten" comes from the listener added in code: its target was the
        // template's lamp, and copying moved it to the lamp of the copy.
        Assert.Equal(["toggle", "brighten", "brighten"], first.Find("lamp")!.GetComponent<Lamp>()!.calls);
        Assert.Empty(second.Find("lamp")!.GetComponent<Lamp>()!.calls);
        Assert.Empty(templateLamp.calls);
        Assert.NotSame(templateClick, first.GetComponent<Switch>()!.onClick);
    }

    /// <summary>
    /// Flash does not exist, Dim takes an argument and IsLit returns a value, so all three fail
    /// with the same reason. A wrong name is reported at that name, while a missing component or
    /// key is reported at the listener's opening brace.
    /// </summary>
    [Theory]
    [InlineData("[{\"object\": \"p\", \"component\": \"" + Lamp + "\", \"method\": \"Flash\"}]", "\"Flash\"", Lamp + " has no method 'Flash' without arguments that returns nothing")]
    [InlineData("[{\"object\": \"p\", \"component\": \"" + Lamp + "\", \"method\": \"Dim\"}]", "\"Dim\"", Lamp + " has no method 'Dim' without arguments that returns nothing")]
    [InlineData("[{\"object\": \"p\", \"component\": \"" + Lamp + "\", \"method\": \"IsLit\"}]", "\"IsLit\"", Lamp + " has no method 'IsLit' without arguments that returns nothing")]
    [InlineData("[{\"object\": \"p\", \"component\": \"Bascule.Engine.Tests.Content.Probe\", \"method\": \"Toggle\"}]", "{\"object\"", "field 'onClick[0]': 'p' has no Bascule.Engine.Tests.Content.Probe component")]
    [InlineData("[{\"object\": \"q\", \"component\": \"" + Lamp + "\", \"method\": \"Toggle\"}]", "\"q\"", "no object at 'q' in this file (paths start at a top-level object)")]
    [InlineData("[{\"object\": \"p\", \"method\": \"Toggle\"}]", "{\"object\"", "field 'onClick[0]': a listener names an \"object\", a \"component\" and a \"method\"")]
    [InlineData("[{\"object\": \"p\", \"component\": \"" + Lamp + "\", \"method\": \"Toggle\", \"argument\": 1}]", "\"argument\"", "unknown key 'argument' in a listener (known: object, component, method)")]
    [InlineData("[\"p/Toggle\"]", "\"p/Toggle\"", "field 'onClick[0]' expects a listener {\"object\": \"path\", \"component\": \"Type\", \"method\": \"Name\"}, not a string")]
    [InlineData("{}", "{}", "field 'onClick' expects an array of listeners, not an object")]
    public void AListenerThatCannotBeBoundIsAnErrorWhereItIsWritten(string listeners, string at, string reason)
    {
        var line = "  {\"name\": \"p\", \"components\": [{\"type\": \"" + Lamp + "\"}, {\"type\": \"Bascule.Engine.Tests.Content.Switch\", \"fields\": {\"onClick\": ";
        _content.Write("bad.json", "{\"objects\": [\n" + line + listeners + "}}]}\n]}");

        var error = Assert.Throws<ContentException>(() => _content.Library.LoadScene("bad", null));

        // The fixed part is 148 characters long, so the string in ["p/Toggle"], at index 1, is
        // expected in column 150.
        Assert.Equal($"bad.json:2:{line.Length + listeners.IndexOf(at, StringComparison.Ordinal) + 1}: {reason}", error.Message);
    }
}
