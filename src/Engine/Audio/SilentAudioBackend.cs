using Bascule.Engine.Timing;

namespace Bascule.Engine.Audio;

/// <summary>
/// The backend of headless runs and tests: makes no sound and records every play, change and stop, so a
/// test can assert on what was heard. The record keeps the latest <see cref="Limit"/> events at most, and takes
/// room for all of them at the first, so that a busy moment of a long run does not grow it.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Clock? _clock;
    private readonly List<AudioEvent> _events = new();
    private readonly List<AudioClip> _uploaded = new();
    private readonly Dictionary<int, AudioClip> _voices = new();

    /// <param name="clock">Stamps the events with its unscaled time; without one they read 0.</param>
    public SilentAudioBackend(Clock? clock = null) => _clock = clock;

    /// <summary>Past this many events the older half is dropped, so a long headless run does not grow without end.</summary>
    public int Limit { get; init; } = 4096;

    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>Clips uploaded, in order.</summary>
    public IReadOnlyList<AudioClip> Uploaded => _uploaded;

    public void Clear() => _events.Clear();

    public void Upload(AudioClip clip) => _uploaded.Add(clip);

    public void Play(int voice, AudioClip clip, float fromSeconds, AudioVoiceSettings settings)
    {
        _voices[voice] = clip;
        Record(AudioEventKind.Played, voice, clip, settings);
    }

    public void Update(int voice, AudioVoiceSettings settings) => Record(AudioEventKind.Updated, voice, _voices.GetValueOrDefault(voice), settings);

    public void Stop(int voice) => Record(AudioEventKind.Stopped, voice, _voices.GetValueOrDefault(voice), default);

    /// <summary>How many times a clip of this name was played.</summary>
    public int PlayCount(string clip)
    {
        var count = 0;
        foreach (var recorded in _events)
        {
            if (recorded.Kind == AudioEventKind.Played && recorded.Clip == clip)
                count++;
        }
        return count;
    }

    private void Record(AudioEventKind kind, int voice, AudioClip? clip, AudioVoiceSettings settings)
    {
        if (_events.Capacity < Limit)
            _events.Capacity = Limit;
        if (_events.Count >= Limit)
            _events.RemoveRange(0, Math.Max(1, Limit / 2));
        _events.Add(new AudioEvent(kind, voice, clip?.Name ?? "", settings, _clock?.UnscaledTime ?? 0));
    }
}
