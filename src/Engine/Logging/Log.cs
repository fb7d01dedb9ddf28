using System.Diagnostics;
using System.Globalization;

namespace Bascule.Engine.Logging;

/// <summary>The developer log. Entries go to every sink in the order the sinks were added.</summary>
public sealed class Log
{
    // A log line tells when the process wrote it, which is not the engine clock's game time.
    private static readonly TimeProvider Wall = TimeProvider.System;
    private static readonly long StartTimestamp = Wall.GetTimestamp();
    private static readonly TimeSpan StartedBefore = SinceProcessStart();
    private readonly List<ILogSink> _sinks = new();

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    /// <summary>Time since the process started, as every formatted line shows it.</summary>
    public static TimeSpan Elapsed => StartedBefore + Wall.GetElapsedTime(StartTimestamp);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Debug(string text) => Write(LogLevel.Debug, text);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>Writes one entry to every sink; entries from several threads (a world readied beside the running one) come whole, one after another.</summary>
    public void Write(LogLevel level, string text)
    {
        lock (_sinks)
        {
            for (var i = 0; i < _sinks.Count; i++)
                _sinks[i].Write(level, text);
        }
    }

    /// <summary>
    /// The one-line form of an entry: seconds since the process started, the level, and the text with its
    /// control characters escaped ("   1.250 [Info] text").
    /// </summary>
    public static string Format(LogLevel level, string text) =>
        Elapsed.TotalSeconds.ToString("0.000", CultureInfo.InvariantCulture).PadLeft(8) + " [" + level + "] " + LogText.Escape(text);

    private static TimeSpan SinceProcessStart()
    {
        try
        {
            using var process = Process.GetCurrentProcess();
            var since = Wall.GetLocalNow().DateTime - process.StartTime;
            return since > TimeSpan.Zero ? since : TimeSpan.Zero;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return TimeSpan.Zero;
        }
    }
}
