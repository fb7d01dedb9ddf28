using Bascule.Engine.Logging;

namespace Bascule;

/// <summary>Writes only warnings and errors, as "[Level] text": for commands that run many games and report on their own.</summary>
internal sealed class ProblemsSink : ILogSink
{
    private readonly TextWriter _writer;

    public ProblemsSink(TextWriter writer) => _writer = writer;

    public void Write(LogLevel level, string text)
    {
        if (level != LogLevel.Info)
            _writer.WriteLine(Log.Format(level, text));
    }
}
