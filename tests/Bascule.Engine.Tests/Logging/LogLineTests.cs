/*
 * Checks the text of log entries at three levels: LogText.Escape alone, Log.Format with time and
 * level before the escaped message, and a Log writing through a StandardErrorSink into a
 * StringWriter.
 */
using Bascule.Engine.Logging;
using Xunit;

namespace Bascule.Engine.Tests.Logging;

public class LogLineTests
{
    /// <summary>
    /// Backslashes in the input stay single, so the escaped text can't be turned back with
    /// certainty: a real line break and a typed backslash with "n" look alike.
    /// </summary>
    [Theory]
    [InlineData("line\nforged [Error] line", @"line\nforged [Error] line")]
    [InlineData("a\r\nb\tc", @"a\r\nb\tc")]
    [InlineData("\u001b[31mred\u001b[0m", @"\x1b[31mred\x1b[0m")]
    [InlineData("nul\0 del\u007f c1\u0085 csi\u009b", @"nul\x00 del\x7f c1\x85 csi\x9b")]
    [InlineData("sep\u2028par\u2029", @"sep\u2028par\u2029")]
    [InlineData("txt.exe\u202egnp.", @"txt.exe\u202egnp.")]
    [InlineData("Ünïcödé, quotes \" and \\ stay", "Ünïcödé, quotes \" and \\ stay")]
    public void Control_characters_are_escaped_and_everything_else_stays(string text, string expected)
    {
        Assert.Equal(expected, LogText.Escape(text));
    }

    [Fact]
    public void A_formatted_entry_is_one_line_with_the_seconds_since_start_and_the_level()
    {
        // Format reads the clock itself, so readings just before and after it bracket the time it
        // prints.
        var before = Log.Elapsed.TotalSeconds;
        var line = Log.Format(LogLevel.Warning, "bad\nvalue");
        var after = Log.Elapsed.TotalSeconds;

        Assert.Matches(@"^ *\d+\.\d{3} \[Warning\] bad\\nvalue$", line);
        // The line shows the time rounded to the millisecond.
        var seconds = double.Parse(line.TrimStart().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        // Rounding to 0.001 s shifts the value by at most 0.0005 s either way.
        Assert.InRange(seconds, before - 0.0005, after + 0.0005);
    }

    [Theory]
    [InlineData(LogLevel.Debug, "debug,info,warning,error")]
    [InlineData(LogLevel.Info, "info,warning,error")]
    [InlineData(LogLevel.Error, "error")]
    public void Standard_error_shows_the_levels_from_its_minimum_up(LogLevel minimum, string shown)
    {
        var writer = new StringWriter();
        var log = new Log(new StandardErrorSink(writer, minimum));

        log.Debug("debug");
        log.Info("info");
        log.Warning("warning");
        log.Error("error");

        // Cutting after the first "] " drops time and level and leaves the bare message.
        var texts = writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..]);
        Assert.Equal(shown, string.Join(",", texts));
    }
}
