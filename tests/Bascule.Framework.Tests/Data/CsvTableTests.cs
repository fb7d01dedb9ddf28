/*
 * Pins down the CSV dialect CsvTable.Read accepts and how it reports broken input. Flatten turns
 * the rows into one string for comparison. The remaining tests cover line tracking, reading
 * without a header, and rows whose width differs from the header.
 */
using Game.Data;
using Xunit;

namespace Bascule.Framework.Tests.Data;

public class CsvTableTests
{
    /// <summary>Rows written as "cell|cell" and joined with ";" so a case fits on one line.</summary>
    private static string Flatten(CsvTable table) => string.Join(";", table.Rows.Select(r => string.Join("|", r)));

    [Theory]
    [InlineData("id,name\n1,\"a,b\"\n", "1|a,b")]
    [InlineData("id,name\n1,\"say \"\"hi\"\"\"\n", "1|say \"hi\"")]
    [InlineData("id,name\n  1  ,  x y  \n", "1|x y")]
    [InlineData("id,name\n1,\"  x  \"\n", "1|  x  ")]
    [InlineData("id,name\n1,  \"  x  \"  \n", "1|  x  ")]
    [InlineData("# top\nid,name\n# between\n1,a\n\n   \n# last\n2,b\n", "1|a;2|b")]
    [InlineData("id,name\n1,#not a comment\n", "1|#not a comment")]
    [InlineData("id,name\n1,\"two\nlines, and a comma\"\n2,b\n", "1|two\nlines, and a comma;2|b")]
    [InlineData("id,name\r\n1,a\r\n\r\n2,b\r\n", "1|a;2|b")]
    [InlineData("id,name\n,\n", "|")]
    [InlineData("id,name\n", "")]
    public void Reads_the_dialect(string text, string rows)
    {
        // Blank lines and lines starting with # vanish, but a # inside a row is data. A lone comma
        // is a row of two empty cells, shown as "|", whereas a table with only a header gives "".
        Assert.Equal(rows, Flatten(CsvTable.Read(text, hasHeader: true)));
    }

    [Fact]
    public void Rows_know_the_line_they_start_on()
    {
        var table = CsvTable.Read("# c\nid,name\n1,\"a\nb\"\n\n# c\n2,c\n", hasHeader: true);

        Assert.Equal(2, table.HeaderLine);
        Assert.Equal(new[] { "id", "name" }, table.HeaderFields);
        Assert.Equal(3, table.LineOf(0));
        Assert.Equal(7, table.LineOf(1));
    }

    [Fact]
    public void Without_a_header_the_first_row_is_data()
    {
        // The rows differ in width, which is accepted when there is no header to measure them
        // against.
        var table = CsvTable.Read("1,a\n2\n", hasHeader: false);

        Assert.Equal("1|a;2", Flatten(table));
        Assert.Empty(table.HeaderFields);
    }

    [Theory]
    [InlineData("id,name,size\n1,a,2\n2,b\n", "row has 2 fields but the header has 3", 3, 3)]
    [InlineData("id,name\n1,a\"b\n", "a quote inside an unquoted field", 2, 0)]
    [InlineData("id,name\n1,\"ab\"c\n", "text after the closing quote", 2, 0)]
    [InlineData("id,name\n1,\"never closed\n2,b\n", "a quoted field that is never closed", 2, 0)]
    public void Structural_faults_fail_the_table_with_their_location(string text, string reason, int line, int column)
    {
        // A short row reports column 3, the first field it lacks; the quote faults report column
        // 0. A field that is never closed is placed on the line where its row starts, not at the
        // end of the text.
        var error = Assert.Throws<CsvTableException>(() => CsvTable.Read(text, hasHeader: true));

        Assert.Contains(reason, error.Reason);
        Assert.Equal(line, error.Line);
        Assert.Equal(column, error.Column);
        Assert.Contains("line " + line, error.Message);
    }

    [Fact]
    public void A_row_wider_than_the_header_keeps_its_extra_cells()
    {
        // Only rows that are too short fail; the surplus cell stays in the row.
        var table = CsvTable.Read("id,name\n1,a,extra\n", hasHeader: true);

        Assert.Equal("1|a|extra", Flatten(table));
    }
}
