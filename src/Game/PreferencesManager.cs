using System.Globalization;
using Bascule.Engine;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Scene;
using Bascule.Engine.Storage;
using Bascule.Engine.Timing;

namespace Game;

/// <summary>
/// The player's settings, kept in the preferences store: music and sound volume, the frame cap, the frame-rate
/// overlay, the bridges' key labels and the colour palette (full screen is the window's own key). A stored
/// value out of its range is brought into it, with a warning, when the game starts; a file without these keys
/// reads the defaults. Each change is applied at once and saved.
/// </summary>
public class PreferencesManager : IInitializable, ITickable
{
    public const string MusicVolumeKey = "music_volume";
    public const string SoundVolumeKey = "sound_volume";
    public const string FrameCapKey = "frame_cap";
    public const string OverlayKey = "fps_overlay";
    public const string KeyLabelsKey = "key_labels";
    public const string PaletteKey = "palette";

    /// <summary>The frame caps offered, in the order the setting steps through them: 0 waits for the display, -1 is none.</summary>
    public static readonly int[] FrameCaps = [VSyncCap, 60, 120, 144, UnlimitedCap];

    public const int VSyncCap = 0;
    public const int UnlimitedCap = -1;

    /// <summary>The palettes offered: the standard one, and one that tells states apart without red against green.</summary>
    public static readonly string[] Palettes = ["standard", "colour-blind"];

    public const int ColourBlindPalette = 1;

    /// <summary>The material of the signal lights that let traffic go: green, or blue in the colour-blind palette.</summary>
    public const string GoSignalMaterial = "materials/signal_green";

    private static readonly System.Numerics.Vector4 _colour_blind_go = new(0.23f, 0.55f, 1f, 1f);

    [Inject] private KeyValueStore _store = null!;
    [Inject] private Log _log = null!;
    [Inject] private Application _application = null!;
    [Inject] private Clock _clock = null!;
    [Inject] private World _world = null!;
    [Inject] private Bascule.Engine.Content.ContentLibrary _content = null!;

    private System.Numerics.Vector4? _standard_go;
    private FPSHelper? _overlay;
    private bool _overlay_looked_up;

    /// <summary>Music volume, 0 to 1.</summary>
    public float MusicVolume
    {
        get => _volume(MusicVolumeKey);
        set => _save_float(MusicVolumeKey, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Sound effects volume, 0 to 1.</summary>
    public float SoundVolume
    {
        get => _volume(SoundVolumeKey);
        set => _save_float(SoundVolumeKey, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>One of <see cref="FrameCaps"/>.</summary>
    public int FrameCap
    {
        get => _store.GetInt(FrameCapKey, VSyncCap);
        set
        {
            if (Array.IndexOf(FrameCaps, value) < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The frame cap is one of vsync (0), 60, 120, 144 and unlimited (-1)");
            _store.SetInt(FrameCapKey, value);
            _apply_frame_cap();
            _store.Save();
        }
    }

    public bool ShowFrameRate
    {
        get => _store.GetInt(OverlayKey, 1) == 1;
        set
        {
            _save_int(OverlayKey, value ? 1 : 0);
            if (_overlay is { IsDestroyed: false } overlay)
                overlay.Show = value;
        }
    }

    public bool ShowKeyLabels
    {
        get => _store.GetInt(KeyLabelsKey, 1) == 1;
        set => _save_int(KeyLabelsKey, value ? 1 : 0);
    }

    /// <summary>The index of the palette in <see cref="Palettes"/>.</summary>
    public int Palette
    {
        get => _store.GetInt(PaletteKey, 0);
        set
        {
            if (value < 0 || value >= Palettes.Length)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The palette is 0 (standard) or 1 (colour-blind)");
            _save_int(PaletteKey, value);
            _apply_palette();
        }
    }

    public bool FullScreen
    {
        get => _application.FullScreen;
        set => _application.FullScreen = value;
    }

    /// <summary>Whether the settings screen is up.</summary>
    public bool IsSettingsOpen { get; set; }

    public void Initialize()
    {
        _clamp_float(MusicVolumeKey);
        _clamp_float(SoundVolumeKey);
        _clamp_choice(FrameCapKey, FrameCaps, VSyncCap);
        _clamp_choice(OverlayKey, [0, 1], 1);
        _clamp_choice(KeyLabelsKey, [0, 1], 1);
        _clamp_choice(PaletteKey, [0, 1], 0);
        _apply_frame_cap();
        _apply_palette();
    }

    /// <summary>Applies the overlay's setting at the first frame, and keeps its left Control + F in the settings.</summary>
    public void Tick()
    {
        if (!_overlay_looked_up)
        {
            // The overlay is part of the world's content, there from the start or not at all.
            _overlay_looked_up = true;
            _overlay = _world.FindAll<FPSHelper>().FirstOrDefault();
            if (_overlay is not null)
                _overlay.Show = ShowFrameRate;
        }
        else if (_overlay is { IsDestroyed: false } overlay && overlay.Show != ShowFrameRate)
            _save_int(OverlayKey, overlay.Show ? 1 : 0);
    }

    private void _apply_frame_cap()
    {
        var cap = FrameCap;
        _application.VSync = cap == VSyncCap;
        _clock.TargetFrameRate = cap == VSyncCap ? 60 : cap;
    }

    // The standard palette is the content's own: nothing to do until the other one has been chosen.
    private void _apply_palette()
    {
        if (_standard_go is null && Palette != ColourBlindPalette)
            return;
        Bascule.Engine.Rendering.Material go;
        try
        {
            go = _content.LoadAsset<Bascule.Engine.Rendering.Material>(GoSignalMaterial);
        }
        catch (Exception e) when (e is Bascule.Engine.Content.ContentException or InvalidOperationException)
        {
            _log.Warning("The colour-blind palette leaves the signal lights as they are: " + e.Message);
            return;
        }
        _standard_go ??= go.Color;
        go.Color = Palette == ColourBlindPalette ? _colour_blind_go : _standard_go.Value;
    }

    private float _volume(string key) => _store.GetFloat(key, 1f);

    private void _save_float(string key, float value)
    {
        _store.SetFloat(key, value);
        _store.Save();
    }

    private void _save_int(string key, int value)
    {
        _store.SetInt(key, value);
        _store.Save();
    }

    private void _clamp_float(string key)
    {
        if (!_store.HasKey(key))
            return;
        var value = _store.GetFloat(key, 1f);
        var clamped = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
        if (clamped.Equals(value))
            return;
        _log.Warning(string.Format(CultureInfo.InvariantCulture, "Setting {0} = {1} is out of range (0 to 1); using {2}", key, value, clamped));
        _store.SetFloat(key, clamped);
    }

    private void _clamp_choice(string key, int[] allowed, int fallback)
    {
        if (!_store.HasKey(key))
            return;
        var value = _store.GetInt(key, fallback);
        if (Array.IndexOf(allowed, value) >= 0)
            return;
        _log.Warning(string.Format(CultureInfo.InvariantCulture, "Setting {0} = {1} is none of {2}; using {3}", key, value, string.Join(", ", allowed), fallback));
        _store.SetInt(key, fallback);
    }
}
