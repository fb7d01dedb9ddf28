using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Bascule.Engine;

namespace Bascule.Host;

/// <summary>
/// Measures the window on a scene: the median frame rate of the scene, of the same window only clearing and
/// presenting, of one frame's scene drawing played again with no engine in between (<see cref="FrameReplay"/>:
/// the limit), and of the scene with its reflections switched off, and what a scene frame allocates, all in
/// one run, unsynced.
/// </summary>
public static class RenderTimeDemo
{
    private const int WarmUpFrames = 30;

    /// <summary>Longest wait, in frames, for the scene to be <c>ready</c>.</summary>
    public const int ReadyLimit = 36_000;

    /// <summary>The most game time a measure of <paramref name="frames"/> frames lets pass once the scene is ready.</summary>
    public static float LongestSeconds(int frames) => (WarmUpFrames + 2 * Math.Max(1, frames) + 1) * WindowHost.LongestStep;

    /// <summary>
    /// Opens the window on <paramref name="world"/>, steps it with <paramref name="player"/> playing until
    /// <paramref name="ready"/> holds, then measures <paramref name="frames"/> frames and returns one JSON line:
    /// the fields of <paramref name="subject"/> (asked once ready), then the figures; the last measure runs after
    /// <paramref name="switchOffReflections"/>.
    /// </summary>
    /// <exception cref="WindowUnavailableException">The window could not be opened.</exception>
    /// <exception cref="TimeoutException">The scene was not ready within <see cref="ReadyLimit"/> frames.</exception>
    public static string Measure(World world, int frames, bool msaa, int width, int height, string? screenshotPath, Func<string> subject, Action switchOffReflections, Action<World>? player = null, Func<bool>? ready = null)
    {
        var host = new WindowHost(world) { VSync = false, Msaa = msaa, Width = width, Height = height, Player = player };
        var times = new double[Math.Max(1, frames)];
        double emptyFps, fps, limitFps, unreflectedFps;
        long bytes;
        string fields, size;
        host.Open();
        try
        {
            for (var i = 0; i < WarmUpFrames; i++)
                WindowHost.EmptyFrame();
            emptyFps = 1.0 / Median(Time(times, WindowHost.EmptyFrame));
            for (var waited = 0; ready is not null && !ready(); waited++)
            {
                if (waited == ReadyLimit)
                    throw new TimeoutException($"The scene was not ready to measure after {ReadyLimit} frames");
                host.Frame();
            }
            for (var i = 0; i < WarmUpFrames; i++)
                host.Frame();
            fields = subject();
            // What the window got, which a screen smaller than the size asked for bounds.
            size = string.Create(CultureInfo.InvariantCulture, $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
            Action sceneFrame = () => host.Frame();
            var before = GC.GetAllocatedBytesForCurrentThread();
            Time(times, sceneFrame);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            fps = 1.0 / Median(times);
            if (screenshotPath is not null)
                host.Frame(screenshotPath);
            var replay = new FrameReplay();
            host.Scene!.Recording = replay;
            host.Frame();
            host.Scene.Recording = null;
            limitFps = 1.0 / Median(Time(times, () => replay.Play(null)));
            switchOffReflections();
            unreflectedFps = 1.0 / Median(Time(times, sceneFrame));
        }
        finally
        {
            host.Close();
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"{{{fields},\"size\":\"{size}\",\"frames\":{frames},\"fps\":{fps:0.0},\"limit_fps\":{limitFps:0.0},\"empty_fps\":{emptyFps:0.0},\"unreflected_fps\":{unreflectedFps:0.0},\"bytes_per_frame\":{(double)bytes / times.Length:0.##}}}");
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
