namespace Bascule.Engine.Audio;

/// <summary>
/// What plays the sound: the window host's device, or <see cref="SilentAudioBackend"/>. The engine keeps each
/// voice's time and decides when a non-looping voice ends, so every backend behaves alike; a backend only
/// makes the sound. A voice is a small number the engine gives each audio source.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Called once per clip, before the first voice plays it.</summary>
    void Upload(AudioClip clip);

    /// <summary>Starts <paramref name="voice"/> on <paramref name="clip"/> at <paramref name="fromSeconds"/>, replacing what it played.</summary>
    void Play(int voice, AudioClip clip, float fromSeconds, AudioVoiceSettings settings);

    /// <summary>A playing voice's volume, loop or mute changed.</summary>
    void Update(int voice, AudioVoiceSettings settings);

    /// <summary>Silences the voice: stopped by the game, or its clip came to its end.</summary>
    void Stop(int voice);
}
