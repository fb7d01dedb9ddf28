/*
 * Compares rendering a parsed music recipe with filling a buffer of the same length with one tone.
 * Setup parses the recipe once, so parsing is not timed, and sizes the baseline's buffer from the
 * recipe's own length and sample rate. The synthesizer gets only the recipe, not that buffer.
 */
using BenchmarkDotNet.Attributes;
using Bascule.Engine.Audio.Synthesis;

namespace Bascule.Benchmarks;

/// <summary>
/// Synthesising one minute of four-track music (melody, chords, bass, hi-hat) at 22,050 Hz, against the
/// plain work of filling the same minute with a single sine tone.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SynthesisBenchmarks
{
    // 96 beats at 96 beats a minute: six sections of 16 beats make exactly 60 s.
    private const string Minute = """
        { "tempo": 96, "tracks": {
            "melody": { "wave": "triangle", "envelope": { "attack": 0.02, "decay": 0.1, "sustain": 0.6, "release": 0.2 } },
            "chords": { "wave": "sine", "volume": 0.3, "gate": 1, "envelope": { "attack": 0.4, "release": 0.6 } },
            "bass": { "wave": "square", "duty": 0.3, "volume": 0.4 },
            "hat": { "wave": "noise", "volume": 0.1, "gate": 0.2, "envelope": { "attack": 0.001, "decay": 0.04, "sustain": 0, "release": 0.02 } } },
          "sections": {
            "a": { "melody": "E5:1.5 D5:0.5 C5 G4 A4:1.5 C5:0.5 E5:2 F5:1.5 E5:0.5 D5 C5 D5:3 r",
                   "chords": "C4+E4+G4:4 A3+C4+E4:4 F3+A3+C4:4 G3+B3+D4:4", "bass": "C2:2 G2:2 A1:2 E2:2 F1:2 C2:2 G1:2 D2:2",
                   "hat": "r:0.5 C8:0.5" },
            "b": { "melody": "A5:2 G5 F5 D5:2 B4 G4 G5:1.5 F5:0.5 E5 B4 C5:2 E5:2",
                   "chords": "F3+A3+C4:4 G3+B3+D4:4 E3+G3+B3:4 A3+C4+E4:4", "bass": "F1 F2 C2 F2 G1 G2 D2 G2 E2 B2 G2 E2 A1 A2 E2 A2",
                   "hat": "r:0.5 C8:0.5" } },
          "form": ["a", "a", "b", "a", "b", "a"] }
        """;

    private SoundRecipe _recipe = null!;
    private float[] _buffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _recipe = SoundRecipe.Parse("sounds/minute.sound.json", Minute);
        // Stops the run if an edit to the notes, tempo or form changes the length; the small
        // tolerance allows for floating-point rounding.
        if (Math.Abs(_recipe.Length - 60.0) > 1e-6)
            throw new InvalidOperationException($"the recipe lasts {_recipe.Length} s, not a minute");
        // At 22,050 Hz this is 60 × 22,050 = 1,323,000 samples.
        _buffer = new float[(int)(_recipe.Length * _recipe.SampleRate)];
    }

    [Benchmark(Baseline = true)]
    public float FillOneSine()
    {
        // The part of a cycle covered by one sample: 440 / 22,050 is about 0.02, or some 50
        // samples per cycle.
        var step = 440f / _recipe.SampleRate;
        var phase = 0f;
        for (var i = 0; i < _buffer.Length; i++)
        {
            _buffer[i] = MathF.Sin(phase * MathF.Tau);
            phase += step;
            // Keeps the phase below one cycle, so float precision does not fade over a long
            // buffer. One subtraction is enough because a step is far smaller than 1.
            if (phase >= 1f)
                phase -= 1f;
        }
        return _buffer[^1];
    }

    [Benchmark]
    public float SynthesizeMinute() => SoundSynthesizer.Synthesize(_recipe).Length;
}
