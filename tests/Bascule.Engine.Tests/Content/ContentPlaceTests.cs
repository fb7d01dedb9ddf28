using System.Diagnostics;
using System.Text;
using Bascule.Engine.Content;
using Xunit;

namespace Bascule.Engine.Tests.Content;

/// <summary>Where the parser places each node: exact columns on long lines, found in one pass over a line.</summary>
public sealed class ContentPlaceTests
{
    private static string OneLine(int count, string name = "c") =>
        "[" + string.Join(", ", Enumerable.Range(0, count).Select(i => $"{{\"{name}\": {i}}}")) + "]";

    [Fact]
    public void Every_node_of_a_long_line_has_its_own_column_counted_in_characters()
    {
        // A two-byte letter in each name: columns count characters, not bytes.
        var text = "\n  " + OneLine(50, "é");
        var items = ContentParser.Parse("long.json", text).Items!;

        for (var i = 0; i < items.Count; i++)
        {
            // The line starts after the first character, so a node's column is its index in the text.
            var expected = text.IndexOf("{\"é\": " + i + "}", StringComparison.Ordinal);
            Assert.Equal((2, expected), (items[i].Line, items[i].Column));
        }
    }

    [Fact]
    public void Places_asked_out_of_order_on_one_line_are_still_right()
    {
        var source = new ContentSource("s.json", Encoding.UTF8.GetBytes("ab\nxyzé12\n"));

        Assert.Equal((2, 6), source.Locate(9));
        Assert.Equal((2, 2), source.Locate(4));
        Assert.Equal((1, 2), source.Locate(1));
        Assert.Equal((2, 7), source.Locate(10));
        Assert.Equal(4, source.ColumnInLine(2, 3));
    }

    [Fact]
    public void Sixty_thousand_objects_on_one_line_parse_in_one_pass()
    {
        var text = OneLine(60_000);
        var watch = Stopwatch.StartNew();

        var items = ContentParser.Parse("one-line.json", text).Items!;

        Assert.Equal(60_000, items.Count);
        Assert.Equal(text.LastIndexOf('{') + 1, items[^1].Column);
        // Counting each column from the line's start takes about a minute for this line; one pass, milliseconds.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), $"parsing took {watch.Elapsed}");
    }
}
