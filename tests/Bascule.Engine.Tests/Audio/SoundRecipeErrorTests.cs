/*
 * Spoils one of two valid recipes by a text replacement and checks that the parser refuses it at
 * the right line and column. A row holds the recipe, the text to replace, its replacement, a
 * marker and part of the reason. AssetErrorAssert looks for the marker in the spoiled text and
 * takes its first appearance as the expected place, so a marker must survive the replacement and
 * must not also occur earlier.
 */
using Bascule.Engine.Audio.Synthesis;
using Xunit;

namespace Bascule.Engine.Tests.Audio;

public sealed class SoundRecipeErrorTests
{
    /// <summary>
    /// The note pattern is on the second line, so rows that spoil it also check line counting.
    /// </summary>
    private const string Music = """
        { "tempo": 90, "tracks": { "lead": { "wave": "sine" } },
          "sections": { "a": { "lead": "C4 D4:2 r" } }, "form": ["a"] }
        """;

    private const string Effect = """
        { "tones": [ { "wave": "sine", "note": "C5", "duration": 0.2 } ] }
        """;

    /// <summary>
    /// A fault inside a pattern is placed at the faulty characters within the JSON string: "x r"
    /// points at the x after "D4:", not at the opening quote. A missing key has no place of its
    /// own, so it is reported at the brace that opens its object. In the row of long notes, 16
    /// notes of 64 beats make 1024 beats, which at 90 a minute last about 683 s, over the 600
    /// allowed.
    /// </summary>
    [Theory]
    [InlineData(Effect, "\"sine\"", "\"wobble\"", "\"wobble\"", "unknown wave 'wobble'")]
    [InlineData(Effect, "\"C5\"", "\"H2\"", "\"H2\"", "'H2' is not a note")]
    [InlineData(Effect, "0.2", "-0.5", "-0.5", "\"duration\" must be between 0.001 and 600, not -0.5")]
    [InlineData(Effect, "\"duration\": 0.2", "\"duration\": 0.2, \"volume\": 2", "2 }", "\"volume\" must be between 0 and 1")]
    [InlineData(Effect, "\"note\": \"C5\", ", "", "{ \"wave\"", "a tone has either a \"note\" or a \"frequency\"")]
    [InlineData(Effect, "\"duration\": 0.2", "\"duration\": 0.2, \"pitch\": 3", "\"pitch\"", "unknown key 'pitch' in a tone")]
    [InlineData(Effect, "\"sine\"", "\"sine\", \"envelope\": { \"attack\": \"slow\" }", "\"slow\"", "\"attack\" must be a number, not a string")]
    [InlineData(Effect, "\"tones\"", "\"sampleRate\": 100, \"tones\"", "100", "\"sampleRate\" must be between 8000 and 48000")]
    [InlineData(Effect, "[ { \"wave\": \"sine\", \"note\": \"C5\", \"duration\": 0.2 } ]", "[]", "[]", "\"tones\" needs at least one tone")]
    [InlineData(Music, "C4 D4:2 r", "C4 D4:x r", "x r", "'x' is not a number of beats")]
    [InlineData(Music, "C4 D4:2 r", "C4 D4:0 r", "0 r", "'0' is not a number of beats")]
    [InlineData(Music, "C4 D4:2 r", "C4 D4+Q4:2 r", "Q4", "'Q4' is not a note")]
    [InlineData(Music, "\"form\": [\"a\"]", "\"form\": [\"a\", \"b\"]", "\"b\"", "no section 'b'")]
    [InlineData(Music, "{ \"lead\": \"C4", "{ \"bass\": \"C4", "\"C4", "no track 'bass'")]
    [InlineData(Music, "90", "900", "900", "\"tempo\" must be between 20 and 300")]
    [InlineData(Music, "\"tempo\": 90, ", "", "{ \"tracks\"", "music needs \"tempo\"")]
    [InlineData(Music, "\"C4 D4:2 r\"", "\"C4:64 C4:64 C4:64 C4:64 C4:64 C4:64 C4:64 C4:64 C4:64 C4:64 C4:64 C4:64 C4:64 C4:64 C4:64 C4:64\"", "\"a\"]", "the music lasts more than 600 s")]
    [InlineData(Music, "\"tempo\"", "\"tones\": [], \"tempo\"", "{ \"tones\"", "either \"tones\" (an effect) or \"tracks\" (music)")]
    [InlineData(Music, "{ \"tempo\": 90,", "{ \"tempo\": 90 ", "\"tracks\"", "invalid JSON")]
    public void A_bad_recipe_is_refused_at_the_fault(string recipe, string replace, string with, string marker, string reason) =>
        AssetErrorAssert.FailsAt((file, text) => SoundRecipe.Parse(file, text), "sounds/bad.sound.json", recipe.Replace(replace, with), marker, reason);
}
