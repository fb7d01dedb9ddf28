namespace Bascule.Engine.Logging;

/// <summary>Writes each entry to standard error as "[Level] text".</summary>
public sealed class StandardErrorSink : ILogSink
{
    private readonly TextWriter _writer;

    public StandardErrorSink(TextWriter? writer = null) => _writer = writer ?? Console.Error;

    public void Write(LogLevel level, string text) => _writer.WriteLine(Log.Format(level, text));
}
