/*
 * Renders small recipes written inline and measures the samples: length, peak, sign changes and
 * silent stretches. Most tests go from recipe text to clip through Synthesize, while the music
 * test stops at the parsed SoundRecipe, where note times and pitches can be read directly. Low
 * sample rates and plain envelopes keep the expected numbers easy to work out by hand.
 */
using Bascule.Engine.Audio;
using Bascule.Engine.Audio.Synthesis;
using Xunit;

namespace Bascule.Engine.Tests.Audio;

public sealed class SoundSynthesizerTests
{
    private const string Chirp = """
        { "sampleRate": 8000, "volume": 0.5, "seed": 4, "tones": [
            { "wave": "saw", "note": "A4", "duration": 0.2, "noise": 0.3, "slide": 12,
              "envelope": { "attack": 0.01, "decay": 0.05, "sustain": 0.5, "release": 0.1 } },
            { "wave": "noise", "frequency": 3000, "start": 0.1, "duration": 0.3, "volume": 1 } ] }
        """;

    private static AudioClip Synthesize(string text, string file = "sounds/test.sound.json") => SoundSynthesizer.Load(file, text);

    private static float Peak(AudioClip clip)
    {
        var peak = 0f;
        foreach (var sample in clip.Samples)
            peak = Math.Max(peak, Math.Abs(sample));
        return peak;
    }

    [Fact]
    public void An_effect_lasts_until_its_last_release_ends_peaks_at_its_volume_and_is_the_same_every_time()
    {
        var clip = Synthesize(Chirp, "sounds/chirp.sound.json");

        Assert.Equal("chirp", clip.Name);
        Assert.Equal(8000, clip.SampleRate);
        // The first tone ends at 0.2 + 0.1 = 0.3 s. The second starts at 0.1, is held for 0.3 and
        // names no envelope, so the last 0.1 is the release it gets by default.
        Assert.Equal(0.1 + 0.3 + 0.1, clip.Length, 3);
        // The peak follows the recipe's own volume of 0.5, although the second tone asks for 1.
        Assert.Equal(0.5f, Peak(clip), 4);
        // The noise depends on the seed: the same seed repeats it sample for sample, even under
        // another file name, and another seed changes it.
        Assert.Equal(clip.Samples.ToArray(), Synthesize(Chirp).Samples.ToArray());
        Assert.NotEqual(clip.Samples.ToArray(), Synthesize(Chirp.Replace("\"seed\": 4", "\"seed\": 5")).Samples.ToArray());
    }

    [Theory]
    [InlineData(100, 0.5f)]
    [InlineData(250, 0.25f)]
    public void A_square_wave_changes_sign_twice_per_period_and_spends_its_duty_high(int hertz, float duty)
    {
        // With no attack, decay or release and full sustain the level stays flat, so the signs
        // counted below come from the wave alone.
        var clip = Synthesize($$"""
            { "sampleRate": 8000, "tones": [ { "wave": "square", "duty": {{duty}}, "frequency": {{hertz}}, "duration": 1,
              "envelope": { "attack": 0, "decay": 0, "sustain": 1, "release": 0 } } ] }
            """);

        var samples = clip.Samples;
        var changes = 0;
        var high = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            if (Math.Sign(samples[i]) != Math.Sign(samples[i - 1]))
                changes++;
            if (samples[i] > 0)
                high++;
        }
        // Two changes per period over 1 s give about 200 at 100 Hz; the margin allows for edges
        // that fall at the ends of the clip.
        Assert.InRange(changes, 2 * hertz - 2, 2 * hertz + 1);
        Assert.Equal(duty, (float)high / samples.Length, 2);
    }

    [Fact]
    public void Music_repeats_short_patterns_through_each_section_and_plays_the_sections_in_the_form()
    {
        var recipe = SoundRecipe.Parse("sounds/song.sound.json", """
            { "tempo": 120, "tracks": { "lead": { "wave": "triangle" }, "drum": { "wave": "noise", "gate": 0.5 } },
              "sections": {
                "verse": { "lead": "C4 E4 G4:2", "drum": "C8 r" },
                "coda": { "lead": "C4+E4+G4:8" } },
              "form": ["verse", "verse", "coda"] }
            """);

        Assert.True(recipe.Loops);
        // At tempo 120 a beat lasts 0.5 s. The verse's lead is 1 + 1 + 2 = 4 beats and is played
        // twice, and the coda is 8, so 16 beats make 8 s.
        Assert.Equal((4 + 4 + 8) * 0.5, recipe.Length, 6);
        var drums = recipe.Notes.Where(n => n.Instrument.Wave == Waveform.Noise).ToList();
        // The drum pattern is 2 beats long and repeats to fill the 4 beats of a verse, giving hits
        // on beats 0, 2, 4 and 6. The coda has no drum pattern.
        Assert.Equal(new[] { 0.0, 1.0, 2.0, 3.0 }, drums.Select(n => n.Start));
        // A gate of 0.5 holds a note for half of its 0.5 s beat.
        Assert.All(drums, n => Assert.Equal(0.25, n.Held, 6));
        // The coda begins after 8 beats, at 4 s, and the notes joined by + start together there.
        var coda = recipe.Notes.Where(n => n.Start == 4.0).Select(n => MathF.Round(n.Frequency, 1));
        Assert.Equal(new[] { 261.6f, 329.6f, 392.0f }, coda);
    }

    [Fact]
    public void A_looping_track_brings_the_tail_of_its_last_note_back_in_at_its_start()
    {
        // At tempo 60 the rest fills the first second and A4 the next. With a gate of 1 the note
        // is held to the very end, so its 0.5 s release has nowhere to go but the start of the
        // loop.
        const string Recipe = """
            { "sampleRate": 8000, "tempo": 60, "tracks": { "pad": { "gate": 1, "envelope": { "attack": 0, "release": 0.5 } } },
              "sections": { "only": { "pad": "r A4" } }, "form": ["only"] }
            """;
        var clip = Synthesize(Recipe);

        Assert.Equal(2f, clip.Length, 3);
        Assert.True(Peak(new AudioClip("head", clip.Samples[..2000].ToArray(), 8000)) > 0.1f);
        // The wrapped tail ends at sample 4000 and the note begins at 8000, so the stretch between
        // them, with a margin at both ends, must be exactly silent.
        Assert.Equal(0f, Peak(new AudioClip("quiet", clip.Samples[4100..7900].ToArray(), 8000)));
    }

    /// <summary>
    /// A sharp and the flat above it give one pitch, and in "C-1" the minus belongs to the octave:
    /// that note is 69 semitones below A4, 440 / 2^(69/12) = 8.1758 Hz. The tolerance grows with
    /// the pitch, so low and high notes are held to the same relative precision.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("C4", 261.626f)]
    [InlineData("A#4", 466.164f)]
    [InlineData("Bb4", 466.164f)]
    [InlineData("C-1", 8.1758f)]
    [InlineData("G9", 12543.85f)]
    public void Note_names_give_equal_tempered_pitches(string name, float hertz) =>
        Assert.Equal(hertz, NotePattern.Frequency(name)!.Value, hertz * 1e-5f);
}
