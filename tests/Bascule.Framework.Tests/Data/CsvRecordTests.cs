/*
 * Exercises the filling of BaseCSVData records from CSV text: cell conversion, lists, nested
 * records, JSON payloads and failure logging. The nested classes are the record shapes under test,
 * with DataField keys naming the columns. Most tests go through Parse, which fills a new record
 * and logs to the in-memory sink, then check both the fields and the sink. xUnit builds a new
 * instance of the class for each case, so the sink starts empty.
 */
using System.Globalization;
using Bascule.Engine.Logging;
using Game.Data;
using Xunit;

namespace Bascule.Framework.Tests.Data;

public class CsvRecordTests
{
    public enum Tint
    {
        None = 0,
        /// <summary>
        /// The value skips 1, so reading the cell as a position among the names would not give Red.
        /// </summary>
        Red = 2,
    }

    /// <summary>
    /// One field for each cell type, so a test can pick one by its key. Most initial values are
    /// unusual ones such as -7 or "unset", which lets a test see that a field was left alone.
    /// </summary>
    public class Cells : BaseCSVData
    {
        [DataField("int", true, true)] public int Int = -7;
        [DataField("long", true, true)] public long Long = -7;
        [DataField("byte", true, true)] public byte Byte = 7;
        [DataField("float", true, true)] public float Float = -7f;
        [DataField("double", true, true)] public double Double = -7;
        [DataField("bool", true, true)] public bool Bool;
        [DataField("char", true, true)] public char Char = '?';
        [DataField("string", true, true)] public string? String = "unset";
        [DataField("tint", true, true)] public Tint Tint;
        [DataField("decimal", true, true)] public decimal Decimal = 7m;
    }

    public class Lists : BaseCSVData
    {
        [DataField("id", true, true)] public int Id;
        [DataField("name", true, true)] public List<string> Names = new();
        /// <summary>
        /// The 99 shows whether a failed parse kept the old array. This field and the next share
        /// the key "n", so one column fills both an array and a list.
        /// </summary>
        [DataField("n", true, true)] public int[] Numbers = [99];
        [DataField("n", true, true)] public List<int> NumberList = new();
    }

    public class Outer : BaseCSVData
    {
        [DataField("id", true, true)] public int Id;
        /// <summary>
        /// No test column holds data for "inner"; the nested record takes its values from the id
        /// and name columns of the same table.
        /// </summary>
        [DataField("inner", true, true)] public Inner? Nested;
        [DataField("json", true, true)] public Payload? Json;
    }

    public class Inner : BaseCSVData
    {
        [DataField("id", true, true)] public int Id;
        [DataField("name", true, true)] public string? Name;
    }

    public class Payload : BaseJSONData
    {
        [DataField("a", true, true)] public int A;
        [DataField("b", true, true)] public int B;
    }

    /// <summary>Upper-cases every string it converts, through its own element parse.</summary>
    public class Shouting : BaseCSVData
    {
        [DataField("name", true, true)] public string? Name;
        [DataField("id", true, true)] public int Id;

        private protected override object? _parse_element(
            string[][] csv, Type type, int rowIndex, int columnIndex, Dictionary<string, int>? headers, CsvContext context)
        {
            // The base conversion runs first, so the override sees a typed value: strings are
            // upper-cased, while an int passes through unchanged.
            var value = base._parse_element(csv, type, rowIndex, columnIndex, headers, context);
            return value is string text ? text.ToUpperInvariant() : value;
        }
    }

    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;

    public CsvRecordTests() => _log = new Log(_sink);

    /// <summary>
    /// Conversion failures do not surface here as exceptions; they end up in the sink, which the
    /// caller must check.
    /// </summary>
    private T Parse<T>(string text) where T : BaseCSVData, new()
    {
        var record = new T();
        record.Parse(text, _log);
        return record;
    }

    /// <summary>
    /// Formats with the invariant culture so that expected texts such as "0.5" hold on any machine.
    /// </summary>
    private static string Show(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "null";

    [Theory]
    [InlineData("int", "12", "12")]
    [InlineData("int", "  12  ", "12")]
    [InlineData("int", "-3", "-3")]
    [InlineData("int", "+3", "3")]
    [InlineData("long", "9000000000", "9000000000")]
    [InlineData("byte", "255", "255")]
    [InlineData("float", "0.5", "0.5")]
    [InlineData("float", "-1.25e2", "-125")]
    [InlineData("double", "2.5", "2.5")]
    [InlineData("bool", "true", "True")]
    [InlineData("bool", "TRUE", "True")]
    [InlineData("bool", "False", "False")]
    [InlineData("char", "x", "x")]
    [InlineData("string", "\"  keeps blanks  \"", "  keeps blanks  ")]
    [InlineData("string", "\"\"", "")]
    [InlineData("tint", "2", "Red")]
    public void Cells_convert_culture_invariantly(string key, string cell, string expected)
    {
        // Builds a table with one column and one row. Unquoted blanks are trimmed before
        // conversion, so "  12  " reads as 12, while quoted blanks reach the string field intact.
        var record = Parse<Cells>(key + "\n" + cell + "\n");

        var field = record.GetDataFields().Single(f => f.Attribute.Key == key);
        Assert.Equal(expected, Show(field.GetValue(record)));
        Assert.Empty(_sink.Entries);
    }

    [Theory]
    [InlineData("int", "1.5", "Can't convert '1.5' to primitive type System.Int32", "-7")]
    [InlineData("int", "", "Can't convert '' to primitive type System.Int32", "-7")]
    [InlineData("int", "\" 12 \"", "Can't convert ' 12 ' to primitive type System.Int32", "-7")]
    [InlineData("int", "99999999999", "Can't convert '99999999999' to primitive type System.Int32", "-7")]
    [InlineData("byte", "-1", "Can't convert '-1' to primitive type System.Byte", "7")]
    [InlineData("float", "\"0,5\"", "Can't convert '0,5' to primitive type System.Single", "-7")]
    [InlineData("bool", "1", "Can't convert '1' to primitive type System.Boolean", "False")]
    [InlineData("bool", "yes", "Can't convert 'yes' to primitive type System.Boolean", "False")]
    [InlineData("char", "xy", "Can't convert 'xy' to primitive type System.Char", "?")]
    [InlineData("tint", "Red", "Can't convert 'Red' to primitive type System.Int32", "None")]
    [InlineData("decimal", "1", "Unknown type Decimal", "7")]
    public void A_cell_that_does_not_convert_is_logged_and_leaves_the_field(string key, string cell, string failure, string kept)
    {
        // The second column has two uses. It keeps the row from being a blank line when the tested
        // cell is empty, and its value shows that parsing goes on after the failure.
        var record = Parse<Cells>(key + ",string\n" + cell + ",filled\n");

        var field = record.GetDataFields().Single(f => f.Attribute.Key == key);
        Assert.Equal(kept, Show(field.GetValue(record)));
        // Exactly two entries are expected, in this order: the field and record that failed, then
        // the cause. An enum cell is converted as its underlying integer, so "Red" is reported
        // against System.Int32.
        Assert.Equal(
            new[] { new LogEntry(LogLevel.Error, "Can't set value for " + key + " in " + typeof(Cells).FullName), new LogEntry(LogLevel.Error, failure) },
            _sink.Entries);
        Assert.Equal("filled", record.String);
    }

    [Fact]
    public void Decimal_point_is_a_dot_whatever_the_current_culture()
    {
        // The culture is ambient state, so it is put back in the finally block even when the
        // assertion fails.
        var previous = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        // With the dot as group separator, a culture-bound parse could read "0.5" as 5 instead of
        // failing, so the value itself is checked.
        comma.NumberFormat.NumberGroupSeparator = ".";
        try
        {
            CultureInfo.CurrentCulture = comma;
            Assert.Equal(0.5f, Parse<Cells>("float\n0.5\n").Float);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void A_missing_column_leaves_the_field_silently()
    {
        // The table has a column no field asks for and lacks most of those the record declares;
        // neither is an error.
        var record = Parse<Cells>("other,int\nx,4\n");

        Assert.Equal(4, record.Int);
        Assert.Equal(-7f, record.Float);
        Assert.Equal("unset", record.String);
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void Scalars_read_the_first_row_and_lists_every_row_that_is_not_empty()
    {
        // Row two has an empty name but other cells, so it adds "" to the names. Row three is
        // empty in all its cells and adds nothing, which is why the numbers can be read without a
        // failure.
        var record = Parse<Lists>("id,name,n\n1,a,10\n2,,20\n,,\n3,c,30\n");

        Assert.Equal(1, record.Id);
        Assert.Equal(new[] { "a", "", "c" }, record.Names);
        Assert.Equal(new[] { 10, 20, 30 }, record.Numbers);
        Assert.Equal(new[] { 10, 20, 30 }, record.NumberList);
    }

    [Fact]
    public void An_empty_cell_in_a_number_list_fails_the_whole_list()
    {
        // The second row counts because of its "b", so its empty n cell has to be converted and
        // fails. Neither number field takes the 10 that was already read.
        var record = Parse<Lists>("id,name,n\n1,a,10\n,b,\n");

        Assert.Equal(new[] { 99 }, record.Numbers);
        Assert.Empty(record.NumberList);
        Assert.Equal(new[] { "a", "b" }, record.Names);
        // Two errors, since the array and the list each read column "n" and fail separately.
        Assert.Equal(2, _sink.Count(LogLevel.Error, "Can't set value for n in " + typeof(Lists).FullName));
    }

    [Fact]
    public void Nested_records_read_their_own_columns_and_json_records_read_the_joined_column()
    {
        // The json column is split over two rows: {"a": 1, and "b": 2} form a valid object only
        // once joined. Id still comes from the first row, although the second leaves it empty.
        var record = Parse<Outer>("id,name,inner,json\n4,four,,\"{\"\"a\"\": 1,\"\n,,,\"\"\"b\"\": 2}\"\n");

        Assert.Equal(4, record.Id);
        Assert.Equal(4, record.Nested!.Id);
        Assert.Equal("four", record.Nested.Name);
        Assert.Equal(1, record.Json!.A);
        Assert.Equal(2, record.Json.B);
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void A_record_that_overrides_the_element_parse_sees_every_field_value()
    {
        var record = Parse<Shouting>("id,name\n3,quiet\n");

        Assert.Equal("QUIET", record.Name);
        Assert.Equal(3, record.Id);
    }

    [Fact]
    public void The_text_form_of_a_csv_record_is_its_type_name()
    {
        Assert.Equal(typeof(Inner).FullName, new Inner().SerializeToString());
    }

    [Fact]
    public void Fields_are_listed_once_per_type_in_declaration_order()
    {
        var first = new Cells().GetDataFields();

        // The same list instance must come back from another record and from the generic form, so
        // callers share it and should not alter it.
        Assert.Same(first, new Cells().GetDataFields<Cells>());
        Assert.Equal(
            new[] { "Int", "Long", "Byte", "Float", "Double", "Bool", "Char", "String", "Tint", "Decimal" },
            first.Select(f => f.Name));
        // The field reports the enum type itself, not its underlying integer.
        Assert.Equal(typeof(Tint), first[8].FieldType);
    }
}
