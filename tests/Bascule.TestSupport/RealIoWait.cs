namespace Bascule.TestSupport;

/// <summary>
/// The one place where tests wait on the wall clock, for real network I/O only: polls a condition every few
/// milliseconds and fails after a bounded total.
/// </summary>
public static class RealIoWait
{
    private static readonly TimeSpan DefaultLimit = TimeSpan.FromSeconds(5);

    /// <summary>Returns once <paramref name="condition"/> holds; throws <see cref="TimeoutException"/> after the limit.</summary>
    public static void Until(Func<bool> condition, TimeSpan? limit = null)
    {
        var bound = limit ?? DefaultLimit;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > bound)
                throw new TimeoutException($"Still waiting after {bound.TotalSeconds:0.###} s");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Runs <paramref name="step"/> (one frame of a world) until <paramref name="condition"/> holds, pausing a few
    /// milliseconds between frames so that real I/O can progress; throws after the limit.
    /// </summary>
    public static void Frames(Action step, Func<bool> condition, TimeSpan? limit = null) =>
        Until(() =>
        {
            step();
            return condition();
        }, limit);
}
