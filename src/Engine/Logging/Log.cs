namespace Bascule.Engine.Logging;

/// <summary>The developer log. Entries go to every sink in the order the sinks were added.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        for (var i = 0; i < _sinks.Count; i++)
            _sinks[i].Write(level, text);
    }

    /// <summary>The one-line form of an entry: "[Info] text".</summary>
    public static string Format(LogLevel level, string text) => $"[{level}] {text}";
}
