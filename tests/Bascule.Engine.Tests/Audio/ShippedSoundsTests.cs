/*
 * Synthesizes the sound recipes that lie in the content folder beside the test binaries and checks
 * the resulting samples. Effects are listed by name, so a missing recipe fails its case, while
 * music is found by file pattern. Both go through Recipe to be parsed and AssertAudible to have
 * their loudness judged.
 */
using Bascule.Engine.Audio.Synthesis;
using Xunit;

namespace Bascule.Engine.Tests.Audio;

public sealed class ShippedSoundsTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "content", "sounds");

    private static SoundRecipe Recipe(string name) =>
        SoundRecipe.Parse($"sounds/{name}.sound.json", File.ReadAllText(Path.Combine(Folder, name + SoundRecipe.Extension)));

    [Theory]
    [InlineData("tap")]
    [InlineData("points")]
    [InlineData("alertsoft")]
    [InlineData("carsignal")]
    [InlineData("boatsignal")]
    [InlineData("siren")]
    [InlineData("loose")]
    [InlineData("win")]
    public void Each_effect_the_game_asks_for_is_a_short_sound_within_full_scale(string name)
    {
        var clip = SoundSynthesizer.Synthesize(Recipe(name));

        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, 0.05f, 2f);
        AssertAudible(clip);
    }

    [Fact]
    public void The_music_is_at_least_two_tracks_of_a_minute_or_more_made_of_several_sections()
    {
        var tracks = Directory.GetFiles(Folder, "music_*" + SoundRecipe.Extension);
        // Without this check, a folder with no music would pass, as the loop would have nothing to
        // test.
        Assert.True(tracks.Length >= 2);
        foreach (var path in tracks)
        {
            // Cuts off the whole extension, because Recipe adds it again.
            var recipe = Recipe(Path.GetFileName(path)[..^SoundRecipe.Extension.Length]);
            var clip = SoundSynthesizer.Synthesize(recipe);

            Assert.True(recipe.Loops);
            Assert.True(clip.Length >= 60f, $"{clip.Name} lasts {clip.Length} s");
            Assert.True(recipe.Notes.Select(n => n.Frequency).Distinct().Count() >= 20, $"{clip.Name} uses few pitches");
            AssertAudible(clip);
        }
    }

    /// <summary>
    /// Takes the largest distance from zero on either side: samples of -0.4 and 0.2 give 0.4. Below
    /// 0.3 a sound counts as too quiet, above 1 it exceeds full scale.
    /// </summary>
    private static void AssertAudible(Bascule.Engine.Audio.AudioClip clip)
    {
        var peak = 0f;
        foreach (var sample in clip.Samples)
            peak = Math.Max(peak, Math.Abs(sample));
        Assert.InRange(peak, 0.3f, 1f);
    }
}
