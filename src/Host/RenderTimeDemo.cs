using System.Diagnostics;
using System.Globalization;
using Bascule.Engine;
using Bascule.Engine.Logging;

namespace Bascule.Host;

/// <summary>
/// Measures the window on <see cref="RenderStressScene"/>: the median frame rate of the scene, and of the
/// same window only clearing and presenting, and what a scene frame allocates, all in one run, unsynced.
/// </summary>
public static class RenderTimeDemo
{
    private const int WarmUpFrames = 30;

    /// <summary>Runs the demo and returns its result as one JSON line; the last frame is saved to <paramref name="screenshotPath"/> if given.</summary>
    /// <exception cref="WindowUnavailableException">The window could not be opened.</exception>
    public static string Run(int vehicles, int frames, Log log, bool msaa = false, string? screenshotPath = null)
    {
        var world = new World(log);
        RenderStressScene.Build(world, vehicles);
        var host = new WindowHost(world) { VSync = false, Msaa = msaa };
        var times = new double[Math.Max(1, frames)];
        double emptyFps, fps;
        long bytes;
        host.Open();
        try
        {
            for (var i = 0; i < WarmUpFrames; i++)
                WindowHost.EmptyFrame();
            for (var i = 0; i < times.Length; i++)
            {
                var start = Stopwatch.GetTimestamp();
                WindowHost.EmptyFrame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
            }
            emptyFps = 1.0 / Median(times);
            for (var i = 0; i < WarmUpFrames; i++)
                host.Frame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < times.Length; i++)
            {
                var start = Stopwatch.GetTimestamp();
                host.Frame();
                times[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
            }
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            fps = 1.0 / Median(times);
            if (screenshotPath is not null)
                host.Frame(screenshotPath);
        }
        finally
        {
            host.Close();
        }
        world.Shutdown();
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"vehicles\":{vehicles},\"frames\":{frames},\"fps\":{fps:0.0},\"empty_fps\":{emptyFps:0.0},\"bytes_per_frame\":{(double)bytes / times.Length:0.##}}}");
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2.0;
    }
}
