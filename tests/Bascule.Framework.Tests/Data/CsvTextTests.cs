/*
 * Checks that CsvText.Decode turns bytes into text while listing each broken UTF-8 sequence in the
 * caller's fault list. The tests compare where a fault is placed, which bytes it holds and what
 * text comes out.
 */
using System.Text;
using Game.Data;
using Xunit;

namespace Bascule.Framework.Tests.Data;

public class CsvTextTests
{
    /// <summary>The text with each "~" turned into the byte FF, which is never UTF-8.</summary>
    private static byte[] WithBadByte(string text) =>
        Encoding.UTF8.GetBytes(text).Select(b => b == (byte)'~' ? (byte)0xFF : b).ToArray();

    [Theory]
    [InlineData("id,name\n1,~\n", "2:2")]
    [InlineData("id,name\n1,\"a,b~\"\n", "2:2")]
    [InlineData("id,name\n1,\"two\nli~nes\",x\n", "3:2")]
    [InlineData("id,name\r\n1,a\r\n2,b~\r\n", "3:2")]
    [InlineData("# a comment, with, commas ~\nid,name\n", "1:0")]
    [InlineData("id,name,x\n1,\"say \"\"hi\"\"\",~\n", "2:3")]
    [InlineData("~id,name\n1,a,~\n", "1:1 2:3")]
    public void Each_broken_sequence_is_placed_at_its_line_and_field(string text, string places)
    {
        var faults = new List<CsvTextFault>();

        CsvText.Decode(WithBadByte(text), faults);

        // Places read line:field, both counted from 1, with field 0 for a comment line. Commas and
        // line breaks inside quotes do not start a new field, so the bad byte in "two\nli~nes" is
        // at 3:2.
        Assert.Equal(places, string.Join(" ", faults.Select(f => f.Line + ":" + f.Column)));
    }

    [Theory]
    [InlineData(new byte[] { 0x61, 0xC3, 0x28, 0x62 }, "a\uFFFD(b", "C3")]
    [InlineData(new byte[] { 0x61, 0xE2, 0x82 }, "a\uFFFD", "E282")]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, "\uFFFD\uFFFD\uFFFD", "ED A0 80")]
    [InlineData(new byte[] { 0xC0, 0xAF }, "\uFFFD\uFFFD", "C0 AF")]
    public void The_text_is_what_the_game_decodes_and_the_faults_name_the_bytes(byte[] bytes, string text, string faultBytes)
    {
        var faults = new List<CsvTextFault>();

        Assert.Equal(text, CsvText.Decode(bytes, faults));
        // Checks the expected text against the framework decoder as well: a cut-off E2 82 gives
        // one replacement character, while ED A0 80 gives three.
        Assert.Equal(Encoding.UTF8.GetString(bytes), text);
        Assert.Equal(faultBytes, string.Join(" ", faults.Select(f => Convert.ToHexString(f.Bytes))));
    }

    [Fact]
    public void Good_text_has_no_faults_and_loses_its_byte_order_mark_only()
    {
        var faults = new List<CsvTextFault>();

        // Only the leading mark is dropped. The U+FFFD here is validly encoded in the input, so
        // finding that character in the text does not prove a fault.
        Assert.Equal("id,name\n1,\uFEFFé\uFFFD\n", CsvText.Decode([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("id,name\n1,\uFEFFé\uFFFD\n")], faults));
        Assert.Empty(faults);
    }
}
