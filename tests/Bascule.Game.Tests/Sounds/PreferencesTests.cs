/*
 * Checks how PreferencesManager reads the device store at start, corrects what it finds there and
 * passes changes on to the audio, the clock and the application. The tests fill the store through
 * the SoundsWorld callback, which runs before the container is initialized, so the manager meets
 * the values as if left by an earlier session. Results are read from its properties, the log, the
 * store and the silent audio backend.
 */
using Bascule.Engine.Audio;
using Bascule.Engine.Logging;
using Game;

namespace Bascule.Game.Tests.Sounds;

/// <summary>The player's settings in the store: defaults for an old file, values out of range brought in and logged, volumes reaching what sounds.</summary>
public sealed class PreferencesTests
{
    [Fact]
    public void A_file_without_the_settings_reads_the_defaults_and_logs_nothing()
    {
        // An unrelated key makes the store non-empty without supplying a setting.
        using var w = new SoundsWorld(SoundsWorld.Settings(), store => store.SetFloat("best_score", 12f));
        var preferences = w.World.Container.Resolve<PreferencesManager>();

        Assert.Equal((1f, 1f, PreferencesManager.VSyncCap, true, true, 0), (preferences.MusicVolume, preferences.SoundVolume, preferences.FrameCap, preferences.ShowFrameRate, preferences.ShowKeyLabels, preferences.Palette));
        Assert.True(w.World.Application.VSync);
        Assert.DoesNotContain(w.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Stored_values_out_of_range_are_brought_into_it_with_a_warning_each_and_saved_so()
    {
        using var w = new SoundsWorld(SoundsWorld.Settings(), store =>
        {
            store.SetFloat(PreferencesManager.MusicVolumeKey, 7f);
            store.SetFloat(PreferencesManager.SoundVolumeKey, -0.5f);
            // 75 lies between two permitted caps but is not moved to the nearer one; it falls back
            // to 0, the VSync cap.
            store.SetInt(PreferencesManager.FrameCapKey, 75);
            store.SetInt(PreferencesManager.OverlayKey, 3);
            // Zero is a permitted value here, so six stored settings give five warnings.
            store.SetInt(PreferencesManager.KeyLabelsKey, 0);
            store.SetInt(PreferencesManager.PaletteKey, 9);
        });
        var preferences = w.World.Container.Resolve<PreferencesManager>();

        Assert.Equal((1f, 0f, PreferencesManager.VSyncCap, true, false, 0), (preferences.MusicVolume, preferences.SoundVolume, preferences.FrameCap, preferences.ShowFrameRate, preferences.ShowKeyLabels, preferences.Palette));
        var warnings = w.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        // The comparison covers order as well as text, so the settings have to be checked in this
        // sequence.
        Assert.Equal(
            [
                "Setting music_volume = 7 is out of range (0 to 1); using 1",
                "Setting sound_volume = -0.5 is out of range (0 to 1); using 0",
                "Setting frame_cap = 75 is none of 0, 60, 120, 144, -1; using 0",
                "Setting fps_overlay = 3 is none of 0, 1; using 1",
                "Setting palette = 9 is none of 0, 1; using 0",
            ],
            warnings);
        // The corrected value is written back, replacing the stored 7.
        Assert.Equal(1f, w.Store.GetFloat(PreferencesManager.MusicVolumeKey));
    }

    [Fact]
    public void The_volumes_scale_the_music_and_the_effects_and_the_frame_cap_reaches_the_clock()
    {
        using var w = new SoundsWorld(SoundsWorld.Settings(0, "sounds/tune_a"));
        var preferences = w.World.Container.Resolve<PreferencesManager>();
        preferences.MusicVolume = 0.4f;
        preferences.SoundVolume = 0.25f;
        preferences.FrameCap = 144;

        w.Run(SoundsWorld.Frame);
        w.Request("carsignal");

        Assert.Equal(0.4f, Started(w, "tune_a").Volume, 3);
        // The request may pick either clip of the list, so both names are accepted.
        Assert.Equal(0.25f, w.Heard.Events.Last(e => e.Kind == AudioEventKind.Played && e.Clip is "beep" or "boop").Settings.Volume, 3);
        Assert.Equal((144, false), (w.World.Clock.TargetFrameRate, w.World.Application.VSync));
        // The setter refuses a cap outside the list, while the same number found in the store is
        // replaced with a warning.
        Assert.Throws<ArgumentOutOfRangeException>(() => preferences.FrameCap = 75);
        Assert.Equal(0.4f, w.Store.GetFloat(PreferencesManager.MusicVolumeKey), 3);
    }

    private static AudioVoiceSettings Started(SoundsWorld w, string clip) =>
        w.Heard.Events.Last(e => e.Kind == AudioEventKind.Played && e.Clip == clip).Settings;
}
