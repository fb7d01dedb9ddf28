/*
 * Collects log writes in memory, in order of arrival.
 */
using Bascule.Engine.Logging;

namespace Bascule.Host.Tests;

/// <summary>Keeps every log entry, to be checked.</summary>
internal sealed class RecordingSink : ILogSink
{
    public List<(LogLevel Level, string Text)> Entries { get; } = new();

    public void Write(LogLevel level, string text) => Entries.Add((level, text));

    /// <summary>
    /// Case-sensitive, and repeats are kept, so a caller can check that an error was logged exactly
    /// once.
    /// </summary>
    public List<string> Errors(string containing) =>
        Entries.Where(e => e.Level == LogLevel.Error && e.Text.Contains(containing, StringComparison.Ordinal)).Select(e => e.Text).ToList();
}
