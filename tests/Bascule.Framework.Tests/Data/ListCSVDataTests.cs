/*
 * Checks how ListCSVData turns CSV text into records. A row with a filled delimiter cell (column
 * id unless another is chosen) opens a record, and rows with an empty one continue it, which is
 * how the list fields get several values. The nested classes describe the target records, and the
 * tests either parse text directly or read a CsvTable first and pass a CsvContext that collects
 * cell faults. Structural faults throw, while a bad cell is logged and collected and leaves the
 * rest of the table in use.
 */
using Bascule.Engine.Logging;
using Game.Data;
using Xunit;

namespace Bascule.Framework.Tests.Data;

public class ListCSVDataTests
{
    public class Named : BaseCSVData
    {
        [DataField("id", true, true)] public int Id;
        [DataField("name", true, true)] public List<string> Names = new();
        [DataField("n", true, true)] public List<int> Numbers = new();
    }

    public class Positional : BaseCSVData
    {
        [DataField(0, true, true)] public string? Key;
        /// <summary>
        /// No test row holds -1, so a column that was never mapped shows up as a wrong value.
        /// </summary>
        [DataField(1, true, true)] public float Value = -1f;

        public override bool HasHeader => false;
    }

    public class PositionalList : ListCSVData<Positional>
    {
        /// <summary>
        /// With no header the first line, "a,0.5", is already data.
        /// </summary>
        public override bool HasHeader => false;
    }

    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;

    public ListCSVDataTests() => _log = new Log(_sink);

    /// <summary>Each record as "id:name+name/n+n".</summary>
    private static string Show(IEnumerable<Named> records) =>
        string.Join(" ", records.Select(r => r.Id + ":" + string.Join("+", r.Names) + "/" + string.Join("+", r.Numbers)));

    /// <summary>
    /// An all-empty continuation row adds nothing (case 2), yet an all-empty first row still opens
    /// a record with Id 0 (case 3). In case 4 the cells for n are "1" and an empty one; the empty
    /// one can't become an int, so the whole list is dropped, the valid 1 included.
    /// </summary>
    [Theory]
    [InlineData("id,name\n1,a\n,b\n2,c\n", "1:a+b/ 2:c/")]
    [InlineData("id,name,n\n1,a,1\n,,\n,b,2\n", "1:a+b/1+2")]
    [InlineData("name,id\n,\nx,1\n", "0:/ 1:x/")]
    [InlineData("id,name,n\n1,a,1\n,b,\n", "1:a+b/")]
    [InlineData("id,name\n", "")]
    [InlineData("# only a comment\nid,name\n# and another\n", "")]
    public void Rows_group_by_the_id_column(string text, string records)
    {
        Assert.Equal(records, Show(new ListCSVData<Named>(text, _log)));
    }

    [Theory]
    [InlineData("name,n\na,1\n", "Header 'id' not found", 0, 0)]
    [InlineData("", "Header 'id' not found", 0, 0)]
    [InlineData("# c\nid,name,id\n1,a,1\n", "Duplicate header 'id'", 2, 3)]
    [InlineData("id,name\n1\n", "row has 1 fields but the header has 2", 2, 2)]
    public void A_broken_table_fails_as_a_whole(string text, string reason, int line, int column)
    {
        var error = Assert.Throws<CsvTableException>(() => new ListCSVData<Named>(text, _log));

        Assert.Equal(reason, error.Reason);
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.IsAssignableFrom<ArgumentException>(error);
    }

    [Fact]
    public void The_missing_delimiter_message_is_the_bare_header_text()
    {
        var error = Assert.Throws<CsvTableException>(() => new ListCSVData<Named>("name\na\n", _log));

        Assert.Equal("Header 'id' not found", error.Message);
    }

    [Fact]
    public void Another_delimiter_column_can_be_chosen()
    {
        var list = new ListCSVData<Named>().SetDelimiter("name");
        list.Parse("id,name\n1,a\n2,\n3,b\n", _log);

        // Row "2," has no name, so it continues record 1: its id 2 is not taken over, and its
        // empty name is appended as an empty string, hence "a+".
        Assert.Equal("1:a+/ 3:b/", Show(list));
    }

    [Fact]
    public void A_table_without_header_maps_by_position_and_groups_by_column()
    {
        var list = new PositionalList().SetDelimiter(0);
        list.Parse("a,0.5\nb,1.5\n,9\n", _log);

        Assert.Equal(new[] { "a", "b" }, list.Select(p => p.Key));
        // The row ",9" continues "b", and since Value is no list, its 9 does not replace 1.5.
        Assert.Equal(new[] { 0.5f, 1.5f }, list.Select(p => p.Value));
    }

    [Fact]
    public void Cell_faults_carry_the_line_and_column_of_the_cell()
    {
        var faults = new List<CsvCellFault>();
        var table = CsvTable.Read("# numbers\nid,name,n\n1,\"two\nlines\",1\n\n2,b,x\n,c,\n", hasHeader: true);

        new ListCSVData<Named>().Parse(table, new CsvContext(_log, faults));

        Assert.Equal(
            new[]
            {
                new CsvCellFault(6, 3, "n", typeof(Named).FullName!, "Can't convert 'x' to primitive type System.Int32"),
            },
            faults);
        Assert.Equal("Can't set value for n in " + typeof(Named).FullName + ": Can't convert 'x' to primitive type System.Int32",
            faults[0].Message);
        Assert.True(_sink.Contains(LogLevel.Error, "Can't set value for n in " + typeof(Named).FullName));
    }

    [Fact]
    public void A_fault_in_a_continuation_row_is_placed_on_that_row()
    {
        var faults = new List<CsvCellFault>();
        var table = CsvTable.Read("id,name,n\n1,a,1\n,b,2\n,c,\n", hasHeader: true);

        new ListCSVData<Named>().Parse(table, new CsvContext(_log, faults));

        Assert.Equal((4, 3), (faults.Single().Line, faults.Single().Column));
    }
}
