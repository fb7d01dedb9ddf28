/*
 * Checks a button's selection states, clicks and tint by moving a simulated pointer over a small
 * scene, one frame at a time. The constructor places the button over x 100 to 300 and y 100 to
 * 150, and a second image over x 500 to 600 and y 100 to 200. The point (150, 120) is therefore on
 * the button, (550, 150) on the other image and (700, 500) on neither. The journal of state
 * changes and the click counter collect what the frames cause.
 */
using System.Numerics;
using Bascule.Engine.UI;

namespace Bascule.Engine.Tests.UI;

public class ButtonTests
{
    private readonly UiScene _scene = new();
    private readonly JournalButton _button;
    private readonly Image _graphic;
    private int _clicks;

    public ButtonTests()
    {
        _graphic = _scene.Add<Image>("button", 100, 100, 200, 50);
        _button = _graphic.Object.AddComponent<JournalButton>();
        _button.OnClick.AddListener(() => _clicks++);
        _scene.Add<Image>("elsewhere", 500, 100, 100, 100);
        // Starts with the pointer off both images, so the first move onto the button is a real
        // change of state.
        _scene.Frame(0, 0);
    }

    [Fact]
    public void The_pointer_moves_the_button_through_its_states()
    {
        _scene.Frame(150, 120);               // over it
        _scene.Frame(150, 120, down: true);   // held on it
        _scene.Frame(700, 500);               // dragged off, still held: chosen, no longer pressed
        _scene.Frame(150, 120);               // back over it, still held
        _scene.Frame(150, 120, down: false);  // released on it
        _scene.Frame(700, 500);               // away: stays chosen
        _scene.Frame(550, 150, down: true);   // a press on something else clears the choice
        _button.Interactable = false;
        _scene.Frame(150, 120, down: false);  // over it while switched off
        _button.Interactable = true;

        // Switching off and on changes the state without a frame, and the frame in between adds no
        // entry. Switching on gives Highlighted because the pointer already rests on the button.
        Assert.Equal(
        [
            "Normal at once", "Highlighted", "Pressed", "Selected", "Pressed", "Highlighted", "Selected", "Normal",
            "Disabled", "Highlighted",
        ], _button.Changes);
        // The release landed on the button, but the pointer had been dragged far from its press
        // first, so it is no click.
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_click_invokes_the_click_event_only_while_interactable()
    {
        _scene.Frame(150, 120, down: true);
        _scene.Frame(150, 120, down: false);
        Assert.Equal(1, _clicks);

        _button.Interactable = false;
        _scene.Frame(150, 120, down: true);
        _scene.Frame(150, 120, down: false);
        Assert.Equal(1, _clicks);
        Assert.Equal(SelectionState.Disabled, _button.CurrentSelectionState);

        _button.Interactable = true;
        _scene.Frame(150, 120, down: true);
        _scene.Frame(150, 120, down: false);
        Assert.Equal(2, _clicks);
    }

    [Fact]
    public void The_tint_fades_to_the_state_colour_in_unscaled_time()
    {
        _button.PressedColor = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        _button.FadeDuration = 0.1f;
        // With game time stopped, a fade on scaled time would never move. The two frames of 0.05 s
        // together make up the fade of 0.1 s, so the first is checked by range and the second
        // exactly.
        _scene.World.Clock.TimeScale = 0f;

        _scene.Frame(150, 120, down: true, seconds: 0.05f);
        var halfway = _graphic.TintColor;
        _scene.Frame(150, 120, seconds: 0.05f);

        Assert.InRange(halfway.X, 0.6f, 0.9f);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f), _graphic.TintColor);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 1f) * _graphic.Color, _graphic.DrawColor);
    }

    [Fact]
    public void Turning_the_button_off_drops_its_pointer_state_and_tints_at_once()
    {
        _scene.Frame(150, 120, down: true);
        // No frame follows, so state, tint and selection must all be reset by the assignment
        // itself, without a fade.
        _button.Enabled = false;

        Assert.Equal(SelectionState.Normal, _button.CurrentSelectionState);
        Assert.Equal(_button.NormalColor, _graphic.TintColor);
        Assert.Null(_scene.World.UI.Selected);
    }
}
