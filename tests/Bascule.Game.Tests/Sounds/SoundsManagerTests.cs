/*
 * Tests how SoundsManager plays effects on pooled channels and music on the scene's player. Most
 * tests build a SoundsWorld, request the "carsignal" effect through an event or a direct call,
 * step game time in frames of 0.05 s and then count what the silent backend recorded. Timing rests
 * on the fixture's clip lengths, half a second for an effect and one second for a tune, so
 * changing those recipes shifts the expected counts. The last test loads the shipped content
 * instead.
 */
using Bascule.Engine;
using Bascule.Engine.Animation;
using Bascule.Engine.Audio;
using Bascule.Engine.Audio.Synthesis;
using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Bascule.Engine.Storage;
using Game;

namespace Bascule.Game.Tests.Sounds;

public sealed class SoundsManagerTests
{
    /// <summary>
    /// "carsignal" lists both clips and either may be picked, so only their sum is predictable.
    /// </summary>
    private static int Effects(SoundsWorld w) => w.Heard.PlayCount("beep") + w.Heard.PlayCount("boop");

    /// <summary>
    /// With a limit of 2, three of the five requests are dropped; a limit of 0 means no cap, so all
    /// five sound.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(0, 5)]
    public void The_cap_drops_requests_while_its_channels_are_busy_and_pools_stay_at_their_busiest(int limit, int sounding)
    {
        using var w = new SoundsWorld(SoundsWorld.Settings(limit));

        for (var i = 0; i < 5; i++)
            w.Request("carsignal");

        Assert.Equal(sounding, Effects(w));
        Assert.Equal(sounding, w.Channels().Count);
        Assert.All(w.Channels(), c => Assert.Matches(@"^sound_b(ee|oo)p \(carsignal\)$", c.Object.Name));

        // A channel is back 1.1 x the clip's length after it started, and then plays again.
        w.Run(1.1f * SoundsWorld.EffectLength - SoundsWorld.Frame);
        // 0.55 s less one frame is 0.5 s, or 10 frames: the clips have run their length but the
        // channels are still held.
        Assert.Equal(sounding, w.Busy());
        w.Run(2 * SoundsWorld.Frame);
        Assert.Equal(0, w.Busy());
        for (var i = 0; i < 5; i++)
            w.Request("carsignal");
        // The second round doubles the plays, for example from 5 to 10, while the channel count
        // stays at 5, which shows that channels are reused.
        Assert.Equal(2 * sounding, Effects(w));
        Assert.Equal(sounding, w.Channels().Count);
    }

    [Fact]
    public void Unknown_names_play_nothing_and_a_payload_that_is_not_a_name_is_a_type_error()
    {
        using var w = new SoundsWorld(SoundsWorld.Settings());

        // Effect names are matched by case, so this differs from "carsignal".
        w.Request("CarSignal");
        w.Sounds.PlaySound("horn");

        Assert.Equal(0, Effects(w));
        Assert.Throws<InvalidCastException>(() => w.Events.Trigger<Game_PlaySound>(3));
    }

    [Fact]
    public void A_single_track_repeats_and_with_several_every_track_comes_round()
    {
        using (var single = new SoundsWorld(SoundsWorld.Settings(0, "sounds/tune_a")))
        {
            // A one-second tune started again at its end begins 5 or 6 times in 5.5 s, depending
            // on how the ends fall on frames.
            single.Run(5.5f);
            Assert.InRange(single.Heard.PlayCount("tune_a"), 5, 6);
            Assert.True(single.Music.IsPlaying);
        }

        using var several = new SoundsWorld(SoundsWorld.Settings(0, "sounds/tune_a", "sounds/tune_b"));
        several.Run(20f);
        // The order of tracks is left open: each must turn up at least once, and together they
        // must fill the 20 s with about one start per second.
        Assert.InRange(several.Heard.PlayCount("tune_a"), 1, 19);
        Assert.InRange(several.Heard.PlayCount("tune_b"), 1, 19);
        Assert.InRange(several.Heard.PlayCount("tune_a") + several.Heard.PlayCount("tune_b"), 19, 21);
    }

    [Fact]
    public void Music_and_effects_the_settings_name_but_the_content_lacks_are_in_the_log_at_start_and_left_out()
    {
        var settings = SoundsWorld.Settings(0, "sounds/tune_a", "sounds/gone");
        settings.Sounds[0].Sounds.Add("sounds/missing");

        using var w = new SoundsWorld(settings);
        // The errors are collected before the first frame is stepped, so they must come from
        // start-up and not from the first attempt to play.
        var errors = w.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        w.Run(3f);

        Assert.Equal(2, errors.Count);
        Assert.Contains("Music 'sounds/gone' not found (Sound.musics of settings.json)", errors);
        Assert.Contains(errors, line => line.StartsWith("sounds/missing.sound.json:1:1: the asset file does not exist (Sound.Sounds of settings.json)", StringComparison.Ordinal));
        // The missing track does not keep the remaining one from playing.
        Assert.True(w.Heard.PlayCount("tune_a") >= 1);
    }

    [Theory]
    [InlineData("templates/gone", "Sound channel template 'templates/gone' is missing")]
    [InlineData("templates/\u007Fchannel", "Content path 'templates/\u007Fchannel' is refused")]
    public void A_channel_template_that_is_missing_or_no_content_path_is_logged_and_effects_play_on_bare_channels(string prefab, string fault)
    {
        var settings = SoundsWorld.Settings();
        settings.SoundsPrefab = prefab;

        using var w = new SoundsWorld(settings);
        w.Sounds.PlaySound("carsignal");
        w.Run(0.1f);

        Assert.Contains(w.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith(fault, StringComparison.Ordinal));
        Assert.Equal(1, w.Heard.PlayCount("beep") + w.Heard.PlayCount("boop"));
    }

    /// <summary>
    /// With nothing stored both switches are on. Of the stored numbers tried, 1 means on, while 0
    /// and also 2 mean off.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_stored_switches_decide_whether_music_and_effects_play(int? stored, bool on)
    {
        using var w = new SoundsWorld(SoundsWorld.Settings(0, "sounds/tune_a"), store =>
        {
            if (stored is { } value)
            {
                store.SetInt("IsOnMusic", value);
                store.SetInt("IsOnSound", value);
            }
        });

        w.Run(SoundsWorld.Frame);
        w.Request("carsignal");

        Assert.Equal(on, w.Sounds.IsOnMusic);
        Assert.Equal(on, w.Sounds.IsOnSound);
        Assert.Equal(on ? 1 : 0, w.Heard.PlayCount("tune_a"));
        Assert.Equal(on ? 1 : 0, Effects(w));
    }

    [Fact]
    public void Switching_music_off_stops_it_for_good_and_is_saved_and_switching_it_on_starts_a_track()
    {
        using var w = new SoundsWorld(SoundsWorld.Settings(0, "sounds/tune_a"));
        w.Run(SoundsWorld.Frame);
        Assert.True(w.Music.IsPlaying);

        w.Sounds.ChangeEnabledValue("music", false);
        w.Sounds.ChangeEnabledValue("sounds", false);
        // "volume" names no switch, so passing true here must not turn the music back on.
        w.Sounds.ChangeEnabledValue("volume", true);
        Assert.False(w.Music.IsPlaying);
        w.Run(3f);
        w.Request("carsignal");
        Assert.Equal(1, w.Heard.PlayCount("tune_a"));
        Assert.Equal(0, Effects(w));
        // A second store opened on the same directory shows that the values reached the disk. The
        // default of 1 makes a missing key fail the test.
        var saved = new KeyValueStore(w.DataDirectory, new Log());
        Assert.Equal(0, saved.GetInt("IsOnMusic", 1));
        Assert.Equal(0, saved.GetInt("IsOnSound", 1));

        w.Sounds.ChangeEnabledValue("music", true);
        w.Run(SoundsWorld.Frame);
        // The count goes from 1 to 2, because switching on starts a new play.
        Assert.Equal(2, w.Heard.PlayCount("tune_a"));
    }

    [Fact]
    public void A_pause_holds_busy_channels_and_the_music_until_play_resumes()
    {
        using var w = new SoundsWorld(SoundsWorld.Settings(1, "sounds/tune_a"));
        w.Run(SoundsWorld.Frame);
        w.Request("carsignal");

        w.World.Clock.TimeScale = 0f;
        // Frames are still stepped, but at time scale 0 the channel's 0.55 s do not run down. It
        // stays busy, and the limit of 1 drops the next request.
        w.Run(3f);
        w.Request("carsignal");
        Assert.Equal(1, w.Busy());
        Assert.Equal(1, Effects(w));
        Assert.False(w.Music.IsPlaying);
        Assert.Equal(1, w.Heard.PlayCount("tune_a"));

        w.World.Clock.TimeScale = 1f;
        w.Run(1.1f * SoundsWorld.EffectLength + SoundsWorld.Frame);
        Assert.Equal(0, w.Busy());
        // Only about 0.65 s of unpaused time has passed, less than the tune's one second, so the
        // second play comes from resuming and not from the track reaching its end.
        Assert.Equal(2, w.Heard.PlayCount("tune_a"));
    }

    [Fact]
    public void A_stopped_channel_reused_at_once_is_not_cut_short_by_its_earlier_play()
    {
        // A limit of 1 leaves a single channel, so the second request has to take the one just
        // stopped.
        using var w = new SoundsWorld(SoundsWorld.Settings(1));
        w.Request("carsignal");
        var channel = w.Channels().Single();
        w.Run(0.3f);

        w.Sounds.StopSound(channel);
        Assert.False(channel.Object.ActiveSelf);
        w.Request("carsignal");
        Assert.Same(channel, w.Channels().Single());

        // The first play's return would fall 0.55 s after it began; the second one still sounds then.
        w.Run(0.4f);
        // It is now 0.7 s since the first start, past that play's return time, but the second play
        // is 0.4 s into its 0.5 s clip.
        Assert.True(channel.Object.ActiveSelf);
        Assert.True(channel.IsPlaying);
    }

    [Fact]
    public void Fades_start_from_silence_or_full_volume_and_a_fade_out_may_return_the_channel()
    {
        using var w = new SoundsWorld(SoundsWorld.Settings(0));
        w.Request("carsignal");
        var channel = w.Channels().Single();
        // Starting from half volume shows that each fade sets its own starting level and ignores
        // the current one.
        channel.Volume = 0.5f;

        w.Sounds.FadeSound(channel, 0.2f, fadeIn: true, destroyOnEnd: false);
        Assert.Equal(0f, channel.Volume);
        w.Run(0.1f);
        Assert.Equal(0.5f, channel.Volume, 3);
        w.Run(0.1f);
        Assert.Equal(1f, channel.Volume);

        w.Sounds.FadeSound(channel, 0.2f, fadeIn: false, destroyOnEnd: true);
        Assert.Equal(1f, channel.Volume);
        w.Run(0.1f);
        Assert.True(channel.Object.ActiveSelf);
        // The fade ends 0.2 s after it began. The effect is then 0.45 s old, short of the 0.55 s
        // at which the channel would return by itself, so it is the fade that returns it.
        w.Run(0.15f);
        Assert.False(channel.Object.ActiveSelf);
        // The volume is back at full, otherwise the next effect on this channel would be silent.
        Assert.Equal(1f, channel.Volume);
    }

    [Fact]
    public void The_shipped_sounds_record_names_every_effect_the_game_requests_with_clips_that_load()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var sound = GameSettingsInstaller.Load(Path.Combine(content, "settings.json")).Sound;
        var library = new ContentLibrary(content, new World(), new ComponentTypeRegistry(typeof(AudioSource).Assembly));
        // The loaders have to be registered before the clips and the channel template are loaded
        // below.
        library.RegisterAsset(SoundRecipe.Extension, SoundSynthesizer.Load);
        AnimationAssets.Register(library);

        // The list is compared in order, so adding, renaming or moving an effect in settings.json
        // means changing this line too.
        Assert.Equal(["tap", "points", "alertsoft", "carsignal", "boatsignal", "siren", "loose", "win", "bridgetap", "bridgepending", "bridgecancel", "bridgestart", "bridgeend", "tense"],
            sound.Sounds.Select(s => s.Name));
        Assert.All(sound.Sounds, list => Assert.Equal(["sounds/" + list.Name], list.Sounds));
        // Nothing is compared here; a path fails the test when loading it throws.
        Assert.All(sound.Sounds.SelectMany(s => s.Sounds).Concat(sound.musics), path => library.LoadAsset<AudioClip>(path));
        Assert.NotNull(library.LoadTemplate(sound.SoundsPrefab)!.GetComponent<AudioSource>());
    }
}
