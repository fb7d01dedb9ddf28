namespace Bascule.Engine.Audio.Synthesis;

/// <summary>
/// Renders a <see cref="SoundRecipe"/> into an <see cref="AudioClip"/>: each note is a voice of its
/// instrument's waveform under its envelope, the voices are summed, brought down to [-1, 1] if the sum
/// overshoots, and scaled by the recipe's volume. The same recipe always gives the same samples. They are
/// rendered when the clip's samples are first read (by a backend that plays them), not when it is made.
/// </summary>
public static class SoundSynthesizer
{
    /// <summary>Reads and renders a ".sound.json" file: the asset loader for sounds.</summary>
    public static AudioClip Load(string file, string text) => Synthesize(SoundRecipe.Parse(file, text));

    public static AudioClip Synthesize(SoundRecipe recipe)
    {
        var count = Math.Max(1, (int)Math.Ceiling(recipe.Length * recipe.SampleRate));
        return new AudioClip(recipe.Name, count, recipe.SampleRate, () => RenderAll(recipe, count));
    }

    private static float[] RenderAll(SoundRecipe recipe, int count)
    {
        var rate = recipe.SampleRate;
        var samples = new float[count];
        var notes = recipe.Notes;
        for (var i = 0; i < notes.Count; i++)
            Render(notes[i], samples, rate, recipe.Loops, recipe.Seed ^ (uint)(i * 0x9E3779B9));

        var peak = 0f;
        foreach (var sample in samples)
            peak = Math.Max(peak, Math.Abs(sample));
        var gain = recipe.Volume / Math.Max(1f, peak);
        for (var i = 0; i < samples.Length; i++)
            samples[i] *= gain;
        return samples;
    }

    private static void Render(SynthNote note, float[] samples, int rate, bool wrap, uint seed)
    {
        var instrument = note.Instrument;
        var envelope = instrument.Envelope;
        var held = (float)note.Held;
        var count = (int)((note.Held + envelope.Release) * rate);
        var first = (int)Math.Round(note.Start * rate);
        var step = 1f / rate;
        var noise = new NoiseSource(seed);
        var heldNoise = noise.Next();
        var phase = 0f;
        for (var n = 0; n < count; n++)
        {
            var index = first + n;
            if (index >= samples.Length)
            {
                if (!wrap)
                    break;
                index %= samples.Length;
            }
            var time = n * step;
            var level = envelope.Level(time, held);
            if (level <= 0f && time >= held)
                break;
            var value = instrument.Wave switch
            {
                Waveform.Sine => MathF.Sin(phase * MathF.Tau),
                Waveform.Square => phase < instrument.Duty ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
                Waveform.Saw => 2f * phase - 1f,
                _ => heldNoise,
            };
            if (instrument.Noise > 0f)
                value += (noise.Next() - value) * instrument.Noise;
            samples[index] += value * level * instrument.Volume;

            var bend = instrument.Slide == 0f ? 1f : MathF.Pow(2f, instrument.Slide * Math.Min(time / held, 1f) / 12f);
            phase += note.Frequency * bend * step;
            if (phase >= 1f)
            {
                phase -= MathF.Floor(phase);
                heldNoise = noise.Next();
            }
        }
    }

    /// <summary>A small seeded generator of white noise in [-1, 1).</summary>
    private struct NoiseSource
    {
        private uint _state;

        public NoiseSource(uint seed) => _state = seed == 0 ? 0x6D2B79F5u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) * (2f / (1 << 24)) - 1f;
        }
    }
}
