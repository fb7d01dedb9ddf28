/*
 * Edits the player's preferences from a panel that it shows and hides itself. The IsSettingsOpen
 * flag in the preferences decides whether the screen is up: the opening button or _close sets it,
 * and Update polls it and brings the panel in line. The click and slider handlers write a new
 * value to the preferences, then call _show, which reads the values back onto the controls, so no
 * setting is stored here. Resetting progress takes another path, through the confirm question to
 * the combat manager and the level records.
 */
using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Input;
using Bascule.Engine.Scene;
using Game.UI;

namespace Game;

/// <summary>
/// The settings screen: shown while <see cref="PreferencesManager.IsSettingsOpen"/>, over the screen that
/// opened it. Volume sliders with a step down and up (a tenth), switches that step through their values, and
/// "reset progress" behind a question. The back key, or Back, closes it (the back key does nothing else that
/// frame); Space and P do nothing while it is up, so a paused level stays paused.
/// </summary>
public class SettingsHelper : Component
{
    public const float VolumeStep = 0.1f;

    /// <summary>
    /// Update must keep running while this is hidden, because it is what shows the panel again; so
    /// the panel must not be an object whose hiding stops this component.
    /// </summary>
    [ContentRequired] public SceneObject panel = null!;
    [ContentRequired] public ButtonHelper musicDown = null!;
    [ContentRequired] public ButtonHelper musicUp = null!;
    [ContentRequired] public SliderHelper musicSlider = null!;
    [ContentRequired] public ButtonHelper soundDown = null!;
    [ContentRequired] public ButtonHelper soundUp = null!;
    [ContentRequired] public SliderHelper soundSlider = null!;
    [ContentRequired] public ButtonHelper fullScreen = null!;
    [ContentRequired] public ButtonHelper frameCap = null!;
    [ContentRequired] public ButtonHelper overlay = null!;
    [ContentRequired] public ButtonHelper keyLabels = null!;
    [ContentRequired] public ButtonHelper palette = null!;
    [ContentRequired] public ButtonHelper reset = null!;
    [ContentRequired] public SceneObject confirm = null!;
    [ContentRequired] public ButtonHelper confirmYes = null!;
    [ContentRequired] public ButtonHelper confirmNo = null!;
    [ContentRequired] public ButtonHelper back = null!;

    [Inject] private PreferencesManager _preferences = null!;
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private LevelRecordsManager _level_records = null!;
    [Inject] private InputState _input = null!;

    /// <summary>The frame cap as the switch writes it.</summary>
    public static string FrameCapText(int cap) => cap switch
    {
        PreferencesManager.VSyncCap => "VSync",
        PreferencesManager.UnlimitedCap => "Unlimited",
        _ => cap + " fps",
    };

    protected override void Awake()
    {
        panel.SetActive(false);
        confirm.SetActive(false);
    }

    protected override void OnEnable()
    {
        musicDown.OnClick.AddListener(_on_music_down);
        musicUp.OnClick.AddListener(_on_music_up);
        musicSlider.Changed += _on_music_slider;
        soundDown.OnClick.AddListener(_on_sound_down);
        soundUp.OnClick.AddListener(_on_sound_up);
        soundSlider.Changed += _on_sound_slider;
        fullScreen.OnClick.AddListener(_on_full_screen);
        frameCap.OnClick.AddListener(_on_frame_cap);
        overlay.OnClick.AddListener(_on_overlay);
        keyLabels.OnClick.AddListener(_on_key_labels);
        palette.OnClick.AddListener(_on_palette);
        reset.OnClick.AddListener(_on_reset);
        confirmYes.OnClick.AddListener(_on_confirm_yes);
        confirmNo.OnClick.AddListener(_on_confirm_no);
        back.OnClick.AddListener(_close);
    }

    /// <summary>
    /// Mirrors OnEnable entry for entry. A slider handler missed here would be subscribed a second
    /// time at the next enable and run twice for one drag.
    /// </summary>
    protected override void OnDisable()
    {
        musicDown.OnClick.RemoveListener(_on_music_down);
        musicUp.OnClick.RemoveListener(_on_music_up);
        musicSlider.Changed -= _on_music_slider;
        soundDown.OnClick.RemoveListener(_on_sound_down);
        soundUp.OnClick.RemoveListener(_on_sound_up);
        soundSlider.Changed -= _on_sound_slider;
        fullScreen.OnClick.RemoveListener(_on_full_screen);
        frameCap.OnClick.RemoveListener(_on_frame_cap);
        overlay.OnClick.RemoveListener(_on_overlay);
        keyLabels.OnClick.RemoveListener(_on_key_labels);
        palette.OnClick.RemoveListener(_on_palette);
        reset.OnClick.RemoveListener(_on_reset);
        confirmYes.OnClick.RemoveListener(_on_confirm_yes);
        confirmNo.OnClick.RemoveListener(_on_confirm_no);
        back.OnClick.RemoveListener(_close);
    }

    protected override void Update()
    {
        var open = _preferences.IsSettingsOpen;
        // Acts only when the flag and the panel differ, so the controls are filled once per
        // opening and not on each frame.
        if (open != panel.ActiveSelf)
        {
            panel.SetActive(open);
            // Hidden on opening and on closing alike, so a question left unanswered is not waiting
            // when the screen comes up again.
            confirm.SetActive(false);
            if (open)
                _show();
        }
        if (!open)
            return;
        if (_input.WentDown(KeyCode.Escape))
        {
            _input.Consume(KeyCode.Escape);
            // The question takes the key first: while it is up, one press drops it and a second
            // press closes the screen.
            if (confirm.ActiveSelf)
                confirm.SetActive(false);
            else
                _close();
        }
        // Also reached on the frame in which Escape closes the screen, since the flag was read
        // before that; from the next Update on, the early return leaves both keys alone.
        _input.Consume(KeyCode.Space);
        _input.Consume(KeyCode.P);
        // The window's own full-screen key may have changed it meanwhile.
        fullScreen.SetText(_on_off(_preferences.FullScreen));
    }

    /// <summary>
    /// Only lowers the flag; the panel goes down at the next Update that reads it.
    /// </summary>
    private void _close() => _preferences.IsSettingsOpen = false;

    /// <summary>
    /// Setting a slider's Value does not raise its Changed event, so the slider handlers can end
    /// here without calling themselves again.
    /// </summary>
    private void _show()
    {
        musicSlider.Value = _preferences.MusicVolume;
        soundSlider.Value = _preferences.SoundVolume;
        fullScreen.SetText(_on_off(_preferences.FullScreen));
        frameCap.SetText(FrameCapText(_preferences.FrameCap));
        overlay.SetText(_on_off(_preferences.ShowFrameRate));
        keyLabels.SetText(_on_off(_preferences.ShowKeyLabels));
        palette.SetText(_preferences.Palette == 0 ? "Standard" : "Colour-blind");
        // Also takes away the "Progress reset" message, which therefore lasts until a setting is
        // changed or the screen is opened again.
        reset.SetText("Reset progress");
    }

    private static string _on_off(bool on) => on ? "On" : "Off";

    private void _on_music_down() => _set_music(_preferences.MusicVolume - VolumeStep);

    private void _on_music_up() => _set_music(_preferences.MusicVolume + VolumeStep);

    private void _on_music_slider(float value) => _set_music(value);

    private void _set_music(float value)
    {
        // The rounding is to hundredths, not tenths: a drag to 0.537 is stored as 0.54, and a step
        // up from there gives 0.64. The steps start from the stored value, not from the slider.
        _preferences.MusicVolume = _in_tenths(value);
        _show();
    }

    private void _on_sound_down() => _set_sound(_preferences.SoundVolume - VolumeStep);

    private void _on_sound_up() => _set_sound(_preferences.SoundVolume + VolumeStep);

    private void _on_sound_slider(float value) => _set_sound(value);

    private void _set_sound(float value)
    {
        _preferences.SoundVolume = _in_tenths(value);
        _show();
    }

    // Steps of a tenth add up without drift: 0.7 stays 0.7.
    private static float _in_tenths(float value) => MathF.Round(value * 100f) / 100f;

    private void _on_full_screen()
    {
        // Flips the stored value and not the label, so it is right even when the mode was changed
        // outside this screen.
        _preferences.FullScreen = !_preferences.FullScreen;
        _show();
    }

    private void _on_frame_cap()
    {
        var caps = PreferencesManager.FrameCaps;
        // The last cap wraps round to the first. A stored cap that is not in the list gives index
        // -1, and -1 + 1 = 0 selects the first as well.
        _preferences.FrameCap = caps[(Array.IndexOf(caps, _preferences.FrameCap) + 1) % caps.Length];
        _show();
    }

    private void _on_overlay()
    {
        _preferences.ShowFrameRate = !_preferences.ShowFrameRate;
        _show();
    }

    private void _on_key_labels()
    {
        _preferences.ShowKeyLabels = !_preferences.ShowKeyLabels;
        _show();
    }

    private void _on_palette()
    {
        _preferences.Palette = (_preferences.Palette + 1) % PreferencesManager.Palettes.Length;
        _show();
    }

    private void _on_reset() => confirm.SetActive(true);

    /// <summary>
    /// Clears the best score, the tutorial step and the level records but leaves the preferences as
    /// they are. It does not call _show, which would overwrite the message set at the end.
    /// </summary>
    private void _on_confirm_yes()
    {
        _combat_manager.BestScore = 0f;
        _combat_manager.TutorialStep = 1;
        _level_records.Reset();
        confirm.SetActive(false);
        reset.SetText("Progress reset");
    }

    private void _on_confirm_no() => confirm.SetActive(false);
}
