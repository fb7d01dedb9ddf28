/*
 * Checks the button component, with its per-state decorations and label setters, and the helper
 * that turns a button's click into a scene switch request. Button builds a template, sets its
 * fields, instantiates it under the canvas and returns the live parts, which tests drive through
 * Pointer or by calling setters. Pointer runs one world step per call, and the state is read after
 * that step. xUnit creates a new instance of the class for each test, so the world and canvas made
 * in the constructor are not shared between tests.
 */
using System.Numerics;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game;
using Game.UI;

namespace Bascule.Framework.Tests.UI;

public class ButtonHelperTests
{
    private readonly FrameworkFixture _f = new();
    private readonly SceneObject _canvas;

    public ButtonHelperTests()
    {
        _canvas = _f.World.CreateObject("ui");
        _canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
    }

    /// <summary>A 100 x 50 button at (200, 200), with two decorations and a label child, built as content builds it: fields first, then it wakes.</summary>
    private (ButtonHelper Button, SceneObject Glow, SceneObject Dent, Text Label) Button()
    {
        var node = _f.World.CreateTemplate("button");
        var rect = node.AddComponent<UIRect>();
        rect.AnchoredPosition = new Vector2(200, 200);
        rect.Size = new Vector2(100, 50);
        node.AddComponent<Image>();
        var glow = _f.World.CreateObject("glow", node);
        var dent = _f.World.CreateObject("dent", node);
        _f.World.CreateObject("label", node).AddComponent<Text>();
        var button = node.AddComponent<ButtonHelper>();
        // Without a fade the tint reaches its final colour at once, so a single step after a press
        // is enough to compare colours.
        button.FadeDuration = 0f;
        button.stateObjects.Add(new ButtonHelper.StateObjects { State = SelectionState.Highlighted, Target = glow });
        button.stateObjects.Add(new ButtonHelper.StateObjects { State = SelectionState.Pressed, Target = glow });
        button.stateObjects.Add(new ButtonHelper.StateObjects { State = SelectionState.Pressed, Target = dent });
        // This entry has no Target, so changing to or from the normal state has to cope with an
        // empty reference.
        button.stateObjects.Add(new ButtonHelper.StateObjects { State = SelectionState.Normal });
        // The targets above are the template's own children. The live copy has to switch its own
        // children instead, so those are looked up by name below and returned for the tests to
        // read.
        var live = _f.World.Instantiate(node, _canvas);
        _f.World.Step(0.02f);
        return (live.GetComponent<ButtonHelper>()!, live.FindChild("glow")!, live.FindChild("dent")!, live.FindChild("label")!.GetComponent<Text>()!);
    }

    private void Pointer(float x, float y, bool down)
    {
        // Position and press are both set before the step, so the world handles them in the same
        // frame.
        _f.World.Input.MovePointer(new Vector2(x, y));
        _f.World.Input.SetPointer(down);
        _f.World.Step(0.02f);
    }

    [Fact]
    public void Each_state_shows_its_decorations_and_hides_the_others_and_one_listed_twice_ends_shown()
    {
        var (button, glow, dent, _) = Button();
        Assert.Equal((false, false), (glow.ActiveSelf, dent.ActiveSelf));

        // (250, 225) is the middle of the button, which spans 200 to 300 across and 200 to 250
        // down.
        Pointer(250, 225, down: false);
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        Assert.Equal((true, false), (glow.ActiveSelf, dent.ActiveSelf));

        // Glow is listed under highlighted and pressed: the deactivation for highlighted does not win.
        Pointer(250, 225, down: true);
        Assert.Equal((true, true), (glow.ActiveSelf, dent.ActiveSelf));
        // The tint still applies.
        Assert.Equal(button.PressedColor, button.TargetGraphic!.TintColor);

        // Both points lie outside the button: the held press is released away from it, and a
        // second press lands elsewhere, before the state is expected to be Normal.
        Pointer(500, 500, down: false);
        Pointer(600, 600, down: true);
        Pointer(600, 600, down: false);
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);
        Assert.Equal((false, false), (glow.ActiveSelf, dent.ActiveSelf));
    }

    [Fact]
    public void Setters_write_every_label_and_chain()
    {
        var (button, _, _, label) = Button();

        // SetState(false) clears Interactable, and the selection state follows to Disabled without
        // a world step in between.
        var returned = button.SetText("Play").SetColor(new Vector4(1, 0, 0, 1)).SetState(false);

        Assert.Same(button, returned);
        Assert.Equal("Play", label.Value);
        Assert.Equal(new Vector4(1, 0, 0, 1), label.Color);
        Assert.False(button.Interactable);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);
    }

    [Fact]
    public void Labels_are_found_once_so_a_first_call_with_none_active_leaves_later_calls_without_effect()
    {
        var (button, _, _, label) = Button();
        label.Object.SetActive(false);
        _f.World.Step(0.02f);
        // This first setter call does the label search, finds none active and keeps that empty
        // result. The label is active again for the second call but is not searched for anew, so
        // its text stays empty.
        button.SetText("first");

        label.Object.SetActive(true);
        _f.World.Step(0.02f);
        button.SetText("second");

        Assert.Equal("", label.Value);
    }

    [Fact]
    public void A_scene_switch_button_asks_for_its_scene_from_creation_to_destruction_and_an_unknown_scene_is_refused()
    {
        // The bindings come before Resolve, which builds the manager from the container, and
        // Initialize comes before the click, so that the manager is ready to answer the request.
        _f.World.Container.BindInstance(new HttpFacility(new HttpSettings()));
        _f.World.Container.BindSingle<NetworkManager>();
        _f.World.Container.Install(new ScenesInstaller());
        _f.World.Container.Resolve<ScenesManager>().Initialize();
        var switches = _f.Record<SwitchScene>();
        var template = _f.World.CreateTemplate("switch");
        template.AddComponent<ButtonHelper>();
        template.AddComponent<SwitchSceneHelper>().scene = "nowhere";
        // Passing InjectTree lets the container supply the copy's components with their
        // dependencies as part of instantiation.
        var live = _f.World.Instantiate(template, _canvas, _f.World.Container.InjectTree);
        live.SetActive(false);
        _f.World.Step(0.02f);

        // Listening does not depend on being enabled.
        live.GetComponent<ButtonHelper>()!.OnClick.Invoke();
        // The request is still published with the scene name as its first argument; the refusal
        // shows in the log, not as an exception.
        Assert.Equal("nowhere", Assert.Single(switches)[0]);
        Assert.Contains(_f.Log.Entries, e => e.Level == LogLevel.Error && e.Text == "Can't switch scne: Scene 'nowhere' not found");

        // Holds the click event itself, so it can still be invoked after the button has been
        // destroyed.
        var clicks = live.GetComponent<ButtonHelper>()!.OnClick;
        _f.World.Destroy(live);
        _f.World.Step(0.02f);
        clicks.Invoke();
        // Still the one request from before: the click after destruction added none, so the helper
        // no longer listens.
        Assert.Single(switches);
    }
}
