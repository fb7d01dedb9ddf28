/*
 * Tests audio sources on the silent backend, which plays nothing and records the calls it gets as
 * events. Time moves only through Frames, in steps of 0.1 s, so the shared half-second clip ends
 * on its fifth step. The tests compare a source's own state with the backend's events, since the
 * two must agree. Others cover a change of backend during play, the limit of the event record, and
 * frames that must not allocate memory.
 */
using Bascule.Engine.Audio;
using Xunit;

namespace Bascule.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    private const float Frame = 0.1f;

    private readonly World _world = new();
    private readonly SilentAudioBackend _silent;
    /// <summary>
    /// 500 samples at 1000 a second last 0.5 s.
    /// </summary>
    private readonly AudioClip _halfSecond = new("beep", new float[500], 1000);

    /// <summary>
    /// A new World starts on the silent backend; if it started on another, this cast would throw in
    /// every test.
    /// </summary>
    public AudioSourceTests() => _silent = (SilentAudioBackend)_world.Audio.Backend;

    private AudioSource Source(string name = "speaker")
    {
        var source = _world.CreateObject(name).AddComponent<AudioSource>();
        source.Clip = _halfSecond;
        return source;
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            _world.Step(Frame);
    }

    [Fact]
    public void A_clip_plays_for_its_length_of_unscaled_time_then_stops_even_while_the_game_is_paused()
    {
        var source = Source();
        _world.Clock.TimeScale = 0f;
        // Moves the world's time off zero before the sound starts, so the events show world time
        // (0.1 and 0.6) and not time within the clip.
        Frames(1);
        source.Play();
        Frames(4);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 4);

        // The fifth step brings the clip to its full 0.5 s, which ends it.
        Frames(1);

        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Null(source.PlayingClip);
        Assert.Equal(0, _world.Audio.PlayingCount);
        Assert.Collection(_silent.Events,
            e => Assert.Equal((AudioEventKind.Played, "beep", 0.1), (e.Kind, e.Clip, Math.Round(e.Time, 3))),
            e => Assert.Equal((AudioEventKind.Stopped, "beep", 0.6), (e.Kind, e.Clip, Math.Round(e.Time, 3))));
    }

    [Fact]
    public void A_looping_clip_wraps_its_time_and_plays_on_until_stopped()
    {
        var source = Source();
        source.Loop = true;
        source.Play();
        Frames(13);

        Assert.True(source.IsPlaying);
        // 13 steps are 1.3 s; less two whole passes of 0.5 s, that leaves 0.3 s. Wrapping adds no
        // event, so the first Played is still the only one.
        Assert.Equal(0.3f, source.Time, 3);
        Assert.Single(_silent.Events);

        source.Stop();
        // Stopping a source that is already stopped must not record a second Stopped.
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(new[] { AudioEventKind.Played, AudioEventKind.Stopped }, _silent.Events.Select(e => e.Kind));
    }

    [Fact]
    public void Playing_again_restarts_and_a_source_with_no_clip_or_switched_off_plays_nothing()
    {
        var source = Source();
        source.Play();
        Frames(3);
        source.Play();
        Assert.Equal(0f, source.Time);
        // Four steps after the restart make 0.4 s, so the clip still plays; without the restart it
        // would have ended at 0.5 s.
        Frames(4);
        Assert.True(source.IsPlaying);

        var empty = _world.CreateObject("empty").AddComponent<AudioSource>();
        empty.Play();
        var off = Source("off");
        off.Enabled = false;
        off.Play();

        Assert.False(empty.IsPlaying);
        Assert.False(off.IsPlaying);
        // Both plays belong to the first source. The clip is uploaded once, however often it is
        // played.
        Assert.Equal(2, _silent.PlayCount("beep"));
        Assert.Single(_silent.Uploaded);
    }

    [Fact]
    public void Disabling_or_destroying_the_object_stops_its_sound()
    {
        var first = Source("first");
        var second = Source("second");
        first.Play();
        second.Play();

        first.Object.SetActive(false);
        second.Object.Destroy();
        Frames(1);

        Assert.False(first.IsPlaying);
        Assert.False(second.IsPlaying);
        Assert.Equal(2, _silent.Events.Count(e => e.Kind == AudioEventKind.Stopped));
        Assert.Equal(0, _world.Audio.PlayingCount);
    }

    [Fact]
    public void Volume_loop_and_mute_reach_the_playing_voice_and_mute_keeps_the_time_running()
    {
        var source = Source();
        source.Volume = 0.5f;
        source.Play();
        // Volume is clamped, so 3 becomes 1. Each of these two setters sends its own update at
        // once, which is why the events below show the new volume first without and then with the
        // mute.
        source.Volume = 3f;
        source.Mute = true;
        Frames(2);

        Assert.Equal(1f, source.Volume);
        Assert.Equal(0.2f, source.Time, 4);
        var played = _silent.Events[0];
        Assert.Equal(new AudioVoiceSettings(0.5f, false, false), played.Settings);
        Assert.Equal(new[] { new AudioVoiceSettings(1f, false, false), new AudioVoiceSettings(1f, false, true) },
            _silent.Events.Where(e => e.Kind == AudioEventKind.Updated).Select(e => e.Settings));
        // The changes go to the voice already playing; none of them starts a new one.
        Assert.All(_silent.Events, e => Assert.Equal(played.Voice, e.Voice));
    }

    [Fact]
    public void A_fade_runs_on_unscaled_time_and_a_new_backend_takes_over_the_playing_voices()
    {
        var source = Source();
        source.Loop = true;
        source.Play();
        _world.Clock.TimeScale = 0f;
        source.Fade(0f, 1f).SetEase(Bascule.Engine.Tweens.Ease.Linear);
        // A linear fade from 1 to 0 over 1 s stands at 0.5 after five steps, though the time scale
        // is zero.
        Frames(5);
        Assert.Equal(0.5f, source.Volume, 3);

        var device = new SilentAudioBackend();
        // The change stops the voice on the old backend, then uploads the clip and plays it on the
        // new one. The source stays playing and its fade runs on to 0.
        _world.Audio.Backend = device;
        Frames(5);

        Assert.Equal(0f, source.Volume);
        Assert.Equal(AudioEventKind.Stopped, _silent.Events[^1].Kind);
        Assert.Equal(new AudioEventKind[] { AudioEventKind.Played }, device.Events.Take(1).Select(e => e.Kind));
        Assert.Equal(_halfSecond, Assert.Single(device.Uploaded));
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void The_record_keeps_the_latest_events_within_its_limit_and_takes_its_room_at_the_first()
    {
        var backend = new SilentAudioBackend { Limit = 4 };
        for (var voice = 1; voice <= 5; voice++)
            backend.Play(voice, _halfSecond, 0f, default);

        // With a limit of 4, the fifth event leaves three in the record: trimming drops more than
        // the single oldest one.
        Assert.Equal(new[] { 3, 4, 5 }, backend.Events.Select(e => e.Voice));
        var roomy = new SilentAudioBackend { Limit = 3000 };
        // The first event makes the record take its memory, so it comes before the measurement.
        // The 5,000 that follow pass the limit of 3,000, so trimming is measured too.
        roomy.Stop(1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5000; i++)
            roomy.Stop(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Frames_with_sounds_playing_allocate_nothing()
    {
        for (var i = 0; i < 20; i++)
        {
            var source = Source("speaker" + i);
            source.Loop = i % 2 == 0;
            source.Play();
        }
        // Lets first-time allocations happen before the measurement. At 0.3 s all 20 sources still
        // play.
        Frames(3);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // These 10 s include the end of the ten clips that don't loop, so finishing a sound must
        // not allocate either; the ten looping ones remain.
        Frames(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(10, _world.Audio.PlayingCount);
    }
}
