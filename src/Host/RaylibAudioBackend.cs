using Bascule.Engine.Audio;
using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// Plays the engine's voices on raylib's sound device. Each clip is uploaded once from its samples; each voice
/// is an alias of its clip's sound, so several voices play one clip at once. Create it once the device is ready
/// (<see cref="Raylib.IsAudioDeviceReady"/>) and call <see cref="Tick"/> once per frame so looping voices go round.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _clips = new();
    private readonly Dictionary<int, Voice> _voices = new();

    public unsafe void Upload(AudioClip clip)
    {
        if (_clips.ContainsKey(clip))
            return;
        var pcm = clip.ToPcm16();
        fixed (short* samples = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            // The sound keeps its own copy of the samples.
            _clips[clip] = Raylib.LoadSoundFromWave(wave);
        }
    }

    /// <remarks>The device plays a clip from its start; <paramref name="fromSeconds"/> is not honoured.</remarks>
    public void Play(int voice, AudioClip clip, float fromSeconds, AudioVoiceSettings settings)
    {
        Upload(clip);
        if (!_voices.TryGetValue(voice, out var playing))
        {
            playing = new Voice();
            _voices[voice] = playing;
        }
        if (!ReferenceEquals(playing.Clip, clip))
        {
            if (playing.Clip is not null)
                Raylib.UnloadSoundAlias(playing.Sound);
            playing.Sound = Raylib.LoadSoundAlias(_clips[clip]);
            playing.Clip = clip;
        }
        Apply(playing, settings);
        playing.IsPlaying = true;
        Raylib.PlaySound(playing.Sound);
    }

    public void Update(int voice, AudioVoiceSettings settings)
    {
        if (_voices.TryGetValue(voice, out var playing))
            Apply(playing, settings);
    }

    public void Stop(int voice)
    {
        if (!_voices.TryGetValue(voice, out var playing) || playing.Clip is null)
            return;
        playing.IsPlaying = false;
        Raylib.StopSound(playing.Sound);
    }

    /// <summary>Starts again every looping voice whose sound came to its end.</summary>
    public void Tick()
    {
        foreach (var playing in _voices.Values)
        {
            if (playing.IsPlaying && playing.Loop && !Raylib.IsSoundPlaying(playing.Sound))
                Raylib.PlaySound(playing.Sound);
        }
    }

    /// <summary>Whether the device is sounding <paramref name="voice"/> now.</summary>
    public bool IsSounding(int voice) => _voices.TryGetValue(voice, out var playing) && playing.Clip is not null && Raylib.IsSoundPlaying(playing.Sound);

    public void Dispose()
    {
        foreach (var playing in _voices.Values)
        {
            if (playing.Clip is not null)
                Raylib.UnloadSoundAlias(playing.Sound);
        }
        _voices.Clear();
        foreach (var sound in _clips.Values)
            Raylib.UnloadSound(sound);
        _clips.Clear();
    }

    private static void Apply(Voice playing, AudioVoiceSettings settings)
    {
        playing.Loop = settings.Loop;
        Raylib.SetSoundVolume(playing.Sound, settings.Mute ? 0f : Math.Clamp(settings.Volume, 0f, 1f));
    }

    private sealed class Voice
    {
        public Sound Sound;
        public AudioClip? Clip;
        public bool Loop;
        public bool IsPlaying;
    }
}
