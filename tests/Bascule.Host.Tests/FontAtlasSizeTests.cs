/*
 * Checks how FontAtlases.AtlasSize maps a wanted pixel size to the size of the atlas that is drawn
 * from. Fixed cases pin single steps and the cap of 256, and a sweep bounds waste and the number
 * of atlases.
 */
namespace Bascule.Host.Tests;

public class FontAtlasSizeTests
{
    [Theory]
    [InlineData(12, 12)]
    [InlineData(32, 32)]
    [InlineData(33, 35)]
    [InlineData(35, 38)]
    [InlineData(64, 64)]
    [InlineData(65, 70)]
    [InlineData(240, 256)]
    // Text of a huge window is drawn scaled up from the largest atlas.
    [InlineData(257, 256)]
    [InlineData(30000, 256)]
    [InlineData(int.MaxValue, 256)]
    public void Small_sizes_are_exact_larger_ones_round_up_to_the_ladder_and_none_passes_the_largest(int pixelSize, int atlas)
    {
        Assert.Equal(atlas, FontAtlases.AtlasSize(pixelSize));
    }

    [Fact]
    public void A_label_popping_from_120_to_240_pixels_uses_a_handful_of_atlases_never_one_smaller_than_drawn()
    {
        var atlases = new HashSet<int>();
        for (var size = 120; size <= 240; size++)
        {
            var atlas = FontAtlases.AtlasSize(size);
            // At 120 pixels the atlas may be 120 to 132: never scaled up, and at most a tenth too
            // large.
            Assert.InRange(atlas, size, size * 1.1);
            atlases.Add(atlas);
        }
        Assert.InRange(atlases.Count, 8, 10);
    }
}
