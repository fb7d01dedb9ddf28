namespace Bascule.Engine.Logging;

/// <summary>Writes each entry of <see cref="Minimum"/> or above to standard error, one formatted line each.</summary>
public sealed class StandardErrorSink : ILogSink
{
    private readonly TextWriter _writer;

    public StandardErrorSink(TextWriter? writer = null, LogLevel minimum = LogLevel.Info)
    {
        _writer = writer ?? Console.Error;
        Minimum = minimum;
    }

    public LogLevel Minimum { get; }

    public void Write(LogLevel level, string text)
    {
        if (level >= Minimum)
            _writer.WriteLine(Log.Format(level, text));
    }
}
