using Bascule.Engine.Timing;

namespace Bascule.Engine.Audio;

/// <summary>
/// The world's playing sources and the backend they sound through. Audio runs on unscaled time: a pause
/// (time scale 0) freezes the game, not the music, so a clip ends when its length has passed in unscaled
/// frame time. <see cref="Step"/> runs once per frame, after the late updates.
/// </summary>
public sealed class AudioSystem
{
    private readonly Clock _clock;
    private readonly List<AudioSource> _playing = new();
    private readonly HashSet<AudioClip> _uploaded = new();
    private IAudioBackend _backend;
    private int _nextVoice;

    public AudioSystem(Clock clock)
    {
        _clock = clock;
        _backend = new SilentAudioBackend(clock);
    }

    /// <summary>The device the host gives, or a silent one. Voices playing at the switch carry on in the new backend.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend))
                return;
            foreach (var source in _playing)
                _backend.Stop(source.Voice);
            _backend = value;
            _uploaded.Clear();
            foreach (var source in _playing)
                Begin(source, source.Time);
        }
    }

    public int PlayingCount => _playing.Count;

    /// <summary>Advances every playing voice by the frame's unscaled time and ends those whose clip is over.</summary>
    public void Step()
    {
        var elapsed = _clock.UnscaledDeltaTime;
        var frame = _clock.FrameCount;
        for (var i = _playing.Count - 1; i >= 0; i--)
        {
            var source = _playing[i];
            if (source.StartFrame != frame && !source.Advance(elapsed))
                Stop(source);
        }
    }

    internal void Play(AudioSource source, AudioClip clip)
    {
        if (source.Voice == 0)
            source.Voice = ++_nextVoice;
        if (source.PlayingIndex < 0)
        {
            source.PlayingIndex = _playing.Count;
            _playing.Add(source);
        }
        source.StartFrame = _clock.FrameCount;
        source.Begin(clip);
        Begin(source, 0f);
    }

    internal void Stop(AudioSource source)
    {
        var index = source.PlayingIndex;
        if (index < 0)
            return;
        var last = _playing[^1];
        _playing[index] = last;
        last.PlayingIndex = index;
        _playing.RemoveAt(_playing.Count - 1);
        source.PlayingIndex = -1;
        source.End();
        _backend.Stop(source.Voice);
    }

    internal void Update(AudioSource source)
    {
        if (source.PlayingIndex >= 0)
            _backend.Update(source.Voice, source.Settings);
    }

    private void Begin(AudioSource source, float fromSeconds)
    {
        var clip = source.PlayingClip!;
        if (_uploaded.Add(clip))
            _backend.Upload(clip);
        _backend.Play(source.Voice, clip, fromSeconds, source.Settings);
    }
}
