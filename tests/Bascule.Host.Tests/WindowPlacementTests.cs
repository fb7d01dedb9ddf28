/*
 * Checks how a remembered window size and position is made usable: FitTo works against a given
 * screen, Bounded needs only a minimum size, and Write and Read pass the values through a
 * KeyValueStore. The first two are tested on plain numbers; only the store test uses the temporary
 * folder.
 */
using Bascule.Engine.Logging;
using Bascule.Engine.Storage;

namespace Bascule.Host.Tests;

public sealed class WindowPlacementTests : IDisposable
{
    private const int Unplaced = WindowPlacement.Unplaced;
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and starts with
    /// an empty store.
    /// </summary>
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("bascule-placement-");

    public void Dispose() => _data.Delete(recursive: true);

    [Theory]
    // Fits as it is.
    [InlineData(1280, 720, 100, 50, 1280, 720, 100, 50)]
    // Larger than the screen: clamped to it, and the position no longer fits.
    [InlineData(3000, 2000, 10, 10, 1920, 1080, Unplaced, Unplaced)]
    // Smaller than the minimum: raised to it.
    [InlineData(400, 300, 0, 0, 960, 540, 0, 0)]
    // Fits, but placed off the screen (a monitor since unplugged): left to the window system.
    [InlineData(1280, 720, 2500, 100, 1280, 720, Unplaced, Unplaced)]
    [InlineData(1280, 720, -200, 100, 1280, 720, Unplaced, Unplaced)]
    [InlineData(1280, 720, Unplaced, Unplaced, 1280, 720, Unplaced, Unplaced)]
    public void A_remembered_placement_is_fitted_to_the_screen(int width, int height, int x, int y, int fitWidth, int fitHeight, int fitX, int fitY)
    {
        // The position is judged with the size already clamped: 3000 wide becomes 1920, and 10 +
        // 1920 passes the right edge. One bad coordinate drops both, as with 2500, 100.
        var fitted = new WindowPlacement(width, height, x, y, true).FitTo(1920, 1080, 960, 540);

        Assert.Equal(new WindowPlacement(fitWidth, fitHeight, fitX, fitY, true), fitted);
    }

    [Theory]
    [InlineData(-1, -1, 960, 540)]
    [InlineData(0, 0, 960, 540)]
    [InlineData(int.MaxValue, int.MinValue, WindowPlacement.MaximumSide, 540)]
    [InlineData(int.MinValue, int.MaxValue, 960, WindowPlacement.MaximumSide)]
    [InlineData(40000, 40000, WindowPlacement.MaximumSide, WindowPlacement.MaximumSide)]
    [InlineData(1500, 900, 1500, 900)]
    public void Any_remembered_size_is_bounded_before_the_window_opens_and_fitted_to_the_screen_after(int width, int height, int boundedWidth, int boundedHeight)
    {
        // A position of int.MaxValue would overflow if a width were added in 32 bits, and could
        // then pass for on screen.
        var bounded = new WindowPlacement(width, height, int.MaxValue, int.MaxValue, false).Bounded(960, 540);
        Assert.Equal((boundedWidth, boundedHeight), (bounded.Width, bounded.Height));

        // The screen is large enough that only Bounded's limits show in the result.
        var fitted = bounded.FitTo(30000, 30000, 960, 540);
        Assert.Equal((boundedWidth, boundedHeight, Unplaced), (fitted.Width, fitted.Height, fitted.X));
    }

    [Fact]
    public void A_placement_survives_the_store_and_defaults_to_the_given_size_unplaced()
    {
        var store = new KeyValueStore(_data.FullName, new Log());
        Assert.Equal(new WindowPlacement(1280, 720, Unplaced, Unplaced, false), WindowPlacement.Read(store, 1280, 720));

        new WindowPlacement(1500, 900, 40, 30, true).Write(store);

        // A second store on the same folder has to get the values from disk, not from the first
        // one's memory.
        var reloaded = new KeyValueStore(_data.FullName, new Log());
        Assert.Equal(new WindowPlacement(1500, 900, 40, 30, true), WindowPlacement.Read(reloaded, 1280, 720));
    }
}
