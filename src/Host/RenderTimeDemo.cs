using System.Diagnostics;
using System.Globalization;
using Bascule.Engine;
using Bascule.Engine.Logging;

namespace Bascule.Host;

/// <summary>
/// Measures the window on <see cref="RenderStressScene"/>: the median frame rate of the scene, of the same
/// window only clearing and presenting, and of the scene with its reflection switched off, and what a scene
/// frame allocates, all in one run, unsynced.
/// </summary>
public static class RenderTimeDemo
{
    private const int WarmUpFrames = 30;

    /// <summary>Runs the demo and returns its result as one JSON line; the last frame is saved to <paramref name="screenshotPath"/> if given.</summary>
    /// <exception cref="WindowUnavailableException">The window could not be opened.</exception>
    public static string Run(int vehicles, int frames, Log log, bool msaa = false, string? screenshotPath = null)
    {
        var world = new World(log);
        var mirror = RenderStressScene.Build(world, vehicles);
        var host = new WindowHost(world) { VSync = false, Msaa = msaa };
        var times = new double[Math.Max(1, frames)];
        double emptyFps, fps, unreflectedFps;
        long bytes;
        host.Open();
        try
        {
            for (var i = 0; i < WarmUpFrames; i++)
                WindowHost.EmptyFrame();
            emptyFps = 1.0 / Median(Time(times, WindowHost.EmptyFrame));
            for (var i = 0; i < WarmUpFrames; i++)
                host.Frame();
            Action sceneFrame = () => host.Frame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Time(times, sceneFrame);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            fps = 1.0 / Median(times);
            if (screenshotPath is not null)
                host.Frame(screenshotPath);
            mirror.Enabled = false;
            unreflectedFps = 1.0 / Median(Time(times, sceneFrame));
        }
        finally
        {
            host.Close();
        }
        world.Shutdown();
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"vehicles\":{vehicles},\"frames\":{frames},\"fps\":{fps:0.0},\"empty_fps\":{emptyFps:0.0},\"unreflected_fps\":{unreflectedFps:0.0},\"bytes_per_frame\":{(double)bytes / times.Length:0.##}}}");
    }

    /// <summary>Draws as many frames as <paramref name="times"/> holds, timing each into it; returns it.</summary>
    private static double[] Time(double[] times, Action frame)
    {
        for (var i = 0; i < times.Length; i++)
        {
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        return times;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2.0;
    }
}
