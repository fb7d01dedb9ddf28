namespace Bascule.Engine.Audio.Synthesis;

/// <summary>
/// Loudness over a note: rises to 1 over <see cref="Attack"/> seconds, falls to <see cref="Sustain"/> (a level
/// in [0, 1]) over <see cref="Decay"/>, holds while the note is held, then fades to 0 over <see cref="Release"/>.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    public static readonly Envelope Default = new(0.01f, 0.1f, 0.7f, 0.1f);

    /// <summary>The level <paramref name="time"/> seconds into a note held for <paramref name="held"/> seconds.</summary>
    public float Level(float time, float held)
    {
        if (time < held)
            return Rising(time);
        if (Release <= 0f)
            return 0f;
        var fade = 1f - (time - held) / Release;
        return fade <= 0f ? 0f : Rising(held) * fade;
    }

    private float Rising(float time)
    {
        if (time < Attack)
            return time / Attack;
        time -= Attack;
        return time < Decay ? 1f - (1f - Sustain) * (time / Decay) : Sustain;
    }
}
