using Bascule.Engine.Content;
using Bascule.Engine.Input;
using Bascule.Engine.Timing;
using Bascule.Engine.UI;

namespace Game;

/// <summary>
/// The HUD's speed button and keys: a click steps through ½×, 1×, 2× and 3×, "[" slows down and "]" speeds
/// up (while paused too: the pace applies on resume). The button shows the speed, and each change shows it
/// for a moment under the complaint meter.
/// </summary>
public class SpeedHelper : ButtonClickHelper
{
    /// <summary>How long the note of a change stays up, in seconds of the wall clock.</summary>
    public const float ToastSeconds = 1.5f;

    [ContentRequired] public Text label = null!;

    [ContentRequired] public Bascule.Engine.Scene.SceneObject toast = null!;

    [ContentRequired] public Text toastLabel = null!;

    private int _shown = -1;
    private double _toast_until;

    /// <summary>The speed as the button writes it: "½×", "1×", "2×", "3×".</summary>
    public static string Format(float speed) => speed < 1f ? "½×" : ((int)speed).ToString(System.Globalization.CultureInfo.InvariantCulture) + "×";

    protected override void OnButtonClick() => World.Pace.Cycle();

    protected override void OnEnable()
    {
        base.OnEnable();
        _shown = World.Pace.Changes;
        label.Value = Format(World.Pace.Speed);
        toast.SetActive(false);
    }

    protected override void Update()
    {
        var pace = World.Pace;
        var input = World.Input;
        if (input.WentDown(KeyCode.RightBracket))
            pace.Faster();
        else if (input.WentDown(KeyCode.LeftBracket))
            pace.Slower();
        var clock = World.Clock;
        if (pace.Changes != _shown)
        {
            _shown = pace.Changes;
            label.Value = Format(pace.Speed);
            toastLabel.Value = "Speed " + label.Value;
            toast.SetActive(true);
            _toast_until = clock.UnscaledTime + ToastSeconds * _wall_clock_factor(pace, clock);
        }
        else if (toast.ActiveSelf && clock.UnscaledTime >= _toast_until)
            toast.SetActive(false);
    }

    // Unscaled time runs with every step, and the pace steps more or fewer of them a shown frame unless paused.
    private static float _wall_clock_factor(Pace pace, Clock clock) => clock.TimeScale == 0f ? 1f : pace.Speed;
}
