using Bascule.Engine.Content;

namespace Bascule.Engine.Audio.Synthesis;

/// <summary>
/// A sound described as notes, read from a ".sound.json" file: a short effect made of tones, or a piece of
/// music made of tracks playing patterns through sections in a form. <see cref="SoundSynthesizer"/> renders it.
/// </summary>
public sealed class SoundRecipe
{
    public const string Extension = ".sound.json";

    public SoundRecipe(string name, int sampleRate, float volume, uint seed, IReadOnlyList<SynthNote> notes, double length, bool loops)
    {
        Name = name;
        SampleRate = sampleRate;
        Volume = volume;
        Seed = seed;
        Notes = notes;
        Length = length;
        Loops = loops;
    }

    public string Name { get; }

    public int SampleRate { get; }

    /// <summary>Loudness of the loudest sample, in [0, 1].</summary>
    public float Volume { get; }

    /// <summary>Seeds the noise, so the same recipe always gives the same samples.</summary>
    public uint Seed { get; }

    public IReadOnlyList<SynthNote> Notes { get; }

    /// <summary>Length in seconds.</summary>
    public double Length { get; }

    /// <summary>Music loops: release tails that run past the end come back in at the start, so the loop has no seam.</summary>
    public bool Loops { get; }

    /// <summary>Reads a recipe; anything wrong raises a <see cref="ContentException"/> with its place.</summary>
    public static SoundRecipe Parse(string file, string text) => new SoundRecipeReader(new AssetReader(file, text)).Read();
}
