namespace Bascule.TestSupport;

/// <summary>
/// Bytes a steady loop allocates on this thread, as the least over three windows of it: an allocation made on
/// every pass shows in each window, while a one-off of the runtime's own (seen now and then in busy full runs)
/// cannot spoil all three.
/// </summary>
public static class SteadyAllocation
{
    public const int Windows = 3;

    /// <summary>Runs <paramref name="step"/> <paramref name="perWindow"/> times in each window, passing its running count.</summary>
    public static long Least(int perWindow, Action<int> step)
    {
        var least = long.MaxValue;
        for (var window = 0; window < Windows; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < perWindow; i++)
                step(window * perWindow + i);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
