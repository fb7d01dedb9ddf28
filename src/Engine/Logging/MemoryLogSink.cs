/*
 * Collects log entries in a list, in the order written, and answers queries by scanning it for an
 * exact level and text.
 */
namespace Bascule.Engine.Logging;

/// <summary>Keeps every entry in memory, for tests and for the headless summary.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>
    /// A live view, not a copy: later writes and Clear show through it, and either one during a
    /// foreach makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(LogLevel level, string text) => _entries.Add(new LogEntry(level, text));

    public bool Contains(LogLevel level, string text)
    {
        foreach (var entry in _entries)
        {
            if (entry.Level == level && entry.Text == text)
                return true;
        }
        return false;
    }

    public int Count(LogLevel level, string text)
    {
        var count = 0;
        foreach (var entry in _entries)
        {
            if (entry.Level == level && entry.Text == text)
                count++;
        }
        return count;
    }

    public void Clear() => _entries.Clear();
}
