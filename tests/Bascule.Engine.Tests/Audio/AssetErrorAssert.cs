using Bascule.Engine.Content;
using Xunit;

namespace Bascule.Engine.Tests.Audio;

/// <summary>Asserts that an asset parser refuses a text with a fault placed at a marker in it.</summary>
internal static class AssetErrorAssert
{
    /// <summary>
    /// Parses <paramref name="text"/> and expects a <see cref="ContentException"/> in <paramref name="file"/> at
    /// the first place where <paramref name="marker"/> appears, whose reason contains <paramref name="reason"/>.
    /// </summary>
    public static void FailsAt(Action<string, string> parse, string file, string text, string marker, string reason)
    {
        var offset = text.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(offset >= 0, $"the marker '{marker}' is not in the text");
        var line = 1 + text[..offset].Count(c => c == '\n');
        var lineStart = offset == 0 ? 0 : text.LastIndexOf('\n', offset - 1) + 1;
        var column = offset - lineStart + 1;

        var error = Assert.Throws<ContentException>(() => parse(file, text));

        Assert.Equal((file, line, column), (error.File, error.Line, error.Column));
        Assert.Contains(reason, error.Reason);
    }
}
