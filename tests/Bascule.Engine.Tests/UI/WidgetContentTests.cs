/*
 * Checks that a scene written as JSON yields working UI widgets. The test writes the Menu text
 * through the content fixture, loads it, compares the fields of the loaded components, then plays
 * a press and a release through the world's input. The click has to travel from the button, along
 * the wiring given in the content, to the Lamp component that records it.
 */
using System.Numerics;
using Bascule.Engine.Tests.Content;
using Bascule.Engine.UI;

namespace Bascule.Engine.Tests.UI;

public sealed class WidgetContentTests : IDisposable
{
    /// <summary>
    /// OnClick and TargetGraphic name their targets by object path from the root plus component
    /// type. The label is a child of the button's object and comes later in the text than the
    /// reference to it.
    /// </summary>
    private const string Menu = """
        { "objects": [ { "name": "menu", "components": [ { "type": "Bascule.Engine.UI.Canvas", "fields": { "ReferenceResolution": [800, 600] } } ],
            "children": [
              { "name": "lamp", "components": [ { "type": "Bascule.Engine.Tests.Content.Lamp" } ] },
              { "name": "meter", "components": [
                  { "type": "Bascule.Engine.UI.UIRect", "fields": { "Size": [200, 20] } },
                  { "type": "Bascule.Engine.UI.Image", "fields": { "Color": [1, 0, 0, 1], "Sprite": "ui/meter", "FillMethod": "Radial", "FillAmount": 0.25, "FillOrigin": 2, "FillClockwise": false } } ] },
              { "name": "play", "components": [
                  { "type": "Bascule.Engine.UI.UIRect", "fields": { "AnchoredPosition": [100, 100], "Size": [200, 50] } },
                  { "type": "Bascule.Engine.UI.Image" },
                  { "type": "Bascule.Engine.UI.Button", "fields": {
                      "OnClick": [ { "object": "menu/lamp", "component": "Bascule.Engine.Tests.Content.Lamp", "method": "Brighten" } ],
                      "PressedColor": [0.5, 0.5, 0.5, 1], "FadeDuration": 0, "TargetGraphic": { "object": "menu/play/label", "component": "Bascule.Engine.UI.Text" } } } ],
                "children": [ { "name": "label", "components": [
                  { "type": "Bascule.Engine.UI.UIRect", "fields": { "Size": [200, 50] } },
                  { "type": "Bascule.Engine.UI.Text", "fields": { "Value": "Play ▶", "FontSize": 24, "Alignment": "MiddleCenter", "Color": [0, 1, 0, 1], "OutlineColor": [0, 0, 1, 1], "OutlineSize": 2 } } ] } ] }
            ] } ] }
        """;

    private readonly ContentFixture _content = new();

    public WidgetContentTests()
    {
        (_content.World.Application.ScreenWidth, _content.World.Application.ScreenHeight) = (800, 600);
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Widgets_take_their_settings_from_content_and_a_wired_click_reaches_its_listener()
    {
        _content.Write("menu.json", Menu);
        var menu = _content.Library.LoadScene("menu", null)![0];
        var label = menu.Find("play/label")!.GetComponent<Text>()!;
        var meter = menu.Find("meter")!.GetComponent<Image>()!;
        var button = menu.Find("play")!.GetComponent<Button>()!;
        var lamp = menu.Find("lamp")!.GetComponent<Lamp>()!;

        Assert.Equal(("Play ▶", 24, TextAnchor.MiddleCenter, new Vector4(0, 1, 0, 1), new Vector4(0, 0, 1, 1), 2f),
            (label.Value, label.FontSize, label.Alignment, label.Color, label.OutlineColor, label.OutlineSize));
        Assert.Equal(("ui/meter", FillMethod.Radial, 0.25f, 2, false), (meter.Sprite, meter.FillMethod, meter.FillAmount, meter.FillOrigin, meter.FillClockwise));
        Assert.Same(label, button.TargetGraphic);

        var world = _content.World;
        // The play button has position (100, 100) and size (200, 50); the point must fall on it
        // for the press to register.
        world.Input.MovePointer(new Vector2(150, 120));
        world.Input.SetPointer(true);
        world.Step(0.01f);
        // FadeDuration is 0, so one step is enough for the full pressed colour. It shows on the
        // label because TargetGraphic points there, not to the button's own Image.
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f), label.TintColor);
        // The release gets a step of its own with the pointer unmoved, which completes the click
        // and calls Brighten once.
        world.Input.SetPointer(false);
        world.Step(0.01f);

        Assert.Equal(["brighten"], lamp.calls);
    }
}
