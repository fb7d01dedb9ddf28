using Bascule.Engine.Content;
using Bascule.Engine.Scene;
using Bascule.Engine.Tweens;

namespace Bascule.Engine.Audio;

/// <summary>
/// Plays a clip on the object: play, stop, volume, loop, mute. Time runs unscaled (see <see cref="AudioSystem"/>).
/// A source stops when it is disabled or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The clip the next <see cref="Play"/> starts; changing it does not change what plays now.</summary>
    public AudioClip? Clip;

    [ContentField("Volume")] private float _volume = 1f;
    [ContentField("Loop")] private bool _loop;
    [ContentField("Mute")] private bool _mute;
    private float _gain = 1f;

    /// <summary>Volume in [0, 1]; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => Change(ref _volume, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    /// <summary>The mixer's level for this source in [0, 1], such as the player's music volume; it multiplies <see cref="Volume"/>.</summary>
    public float Gain
    {
        get => _gain;
        set => Change(ref _gain, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public bool Loop
    {
        get => _loop;
        set => Change(ref _loop, value);
    }

    /// <summary>A muted source keeps playing and keeps its time, unheard.</summary>
    public bool Mute
    {
        get => _mute;
        set => Change(ref _mute, value);
    }

    public bool IsPlaying => PlayingIndex >= 0;

    /// <summary>Seconds into the playing clip; 0 when stopped.</summary>
    public float Time { get; private set; }

    /// <summary>The clip sounding now, or null when stopped.</summary>
    public AudioClip? PlayingClip { get; private set; }

    internal AudioVoiceSettings Settings => new(_volume * _gain, _loop, _mute);

    internal int Voice { get; set; }

    internal int PlayingIndex { get; set; } = -1;

    internal long StartFrame { get; set; }

    /// <summary>Plays <see cref="Clip"/> from its start, restarting it if it plays already. Does nothing without a clip or while off.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
            return;
        World.Audio.Play(this, Clip);
    }

    public void Stop() => World.Audio.Stop(this);

    /// <summary>Tweens the volume to <paramref name="to"/> over <paramref name="seconds"/> of unscaled time; the tween is tagged with this source.</summary>
    public Tweener Fade(float to, float seconds) =>
        World.Tweens.To(() => Volume, v => Volume = v, to, seconds).SetUpdate(true).SetId(this);

    protected internal override void OnDisable() => Stop();

    internal void Begin(AudioClip clip)
    {
        PlayingClip = clip;
        Time = 0f;
    }

    internal void End()
    {
        PlayingClip = null;
        Time = 0f;
    }

    private void Change<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value))
            return;
        field = value;
        World.Audio.Update(this);
    }

    /// <summary>Moves the time on; false when a non-looping clip has come to its end.</summary>
    internal bool Advance(float seconds)
    {
        var length = PlayingClip!.Length;
        var time = Time + seconds;
        if (time < length)
        {
            Time = time;
            return true;
        }
        if (!_loop || length <= 0f)
            return false;
        Time = time % length;
        return true;
    }
}
