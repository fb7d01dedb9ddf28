/*
 * Pins how fields marked with DataField are read from JSON and written back. Parse fills a fresh
 * record from text and sends failures to an in-memory log, so a test can check both the field
 * values and the log. Reading treats a key such as a/b as a path through nested objects, while
 * writing uses it as one literal name, so the two directions are not mirror images. A member that
 * does not convert is logged and later members still load, whereas a document of the wrong shape
 * throws.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;
using Game.Data;
using Xunit;

namespace Bascule.Framework.Tests.Data;

public class JsonRecordTests
{
    /// <summary>
    /// The gap between 0 and 3 shows that conversion goes by numeric value: 3 must give On, which a
    /// lookup by position would miss.
    /// </summary>
    public enum Mode
    {
        Off = 0,
        On = 3,
    }

    public class Nested : BaseJSONData
    {
        /// <summary>
        /// No test document sets this field to -1, so finding -1 after a parse means the path led
        /// nowhere.
        /// </summary>
        [DataField("a/b", true, true)] public int Deep = -1;
        [DataField("name", true, true)] public string? Name = "unset";
    }

    /// <summary>
    /// Keys must stay unique in this record, because the conversion test picks its field by key
    /// with Single, which throws on a second match. The double and decimal fields are here to be
    /// refused on reading.
    /// </summary>
    public class Values : BaseJSONData
    {
        [DataField("bool", true, true)] public bool Bool;
        [DataField("int", true, true)] public int Int = -1;
        [DataField("long", true, true)] public long Long = -1;
        [DataField("float", true, true)] public float Float = -1f;
        [DataField("double", true, true)] public double Double = -1;
        [DataField("string", true, true)] public string? String = "unset";
        [DataField("mode", true, true)] public Mode Mode;
        [DataField("ints", true, true)] public int[] Ints = [];
        [DataField("list", true, true)] public List<string> List = new();
        [DataField("map", true, true)] public Dictionary<string, float> Map = new();
        [DataField("child", true, true)] public Nested? Child;
        [DataField("row", true, true)] public Row? Row;
        [DataField("decimal", true, true)] public decimal Decimal = 7m;
        /// <summary>
        /// The second argument governs writing and the third reading: a document can set Hidden but
        /// ToJson leaves it out, and the reverse holds for Ignored.
        /// </summary>
        [DataField("hidden", false, true)] public int Hidden = 5;
        [DataField("ignored", true, false)] public int Ignored = 6;
    }

    public class Row : BaseCSVData
    {
        [DataField("id", true, true)] public int Id;
        [DataField("name", true, true)] public string? Name;
    }

    public class Twice : BaseJSONData
    {
        [DataField("same", true, true)] public int First;
        [DataField("same", true, true)] public int Second;
    }

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the sink starts empty and
    /// Assert.Empty speaks for that case alone.
    /// </summary>
    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;

    public JsonRecordTests() => _log = new Log(_sink);

    private T Parse<T>(string json) where T : BaseJSONData, new()
    {
        // Field initialisers run before the parse, so a member missing from the document leaves
        // its initial value behind.
        var record = new T();
        ((BaseData)record).Parse(json, _log);
        return record;
    }

    /// <summary>
    /// The order of the arms matters: strings and dictionaries are enumerable too, so they must
    /// match before the general sequence arm. Enums are formattable and print their name, such as
    /// On.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        string text => text,
        System.Collections.IDictionary map => string.Join(",", map.Keys.Cast<object>().Select(k => k + "=" + map[k])),
        System.Collections.IEnumerable items => "[" + string.Join(",", items.Cast<object>()) + "]",
        IFormattable number => number.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };

    [Theory]
    [InlineData("{\"a\": {\"b\": 5}}", 5)]
    [InlineData("{\"a\": {\"c\": 5}}", -1)]
    [InlineData("{\"x\": 1}", -1)]
    [InlineData("{\"a\": null}", -1)]
    public void A_key_path_reads_a_nested_member_or_leaves_the_field_silently(string json, int deep)
    {
        Assert.Equal(deep, Parse<Nested>(json).Deep);
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void A_path_step_into_a_member_that_is_not_an_object_fails_the_parse()
    {
        // Assert.Throws wants exactly this exception type. Compare a null at the same step, which
        // ends the path quietly and leaves the field alone.
        Assert.Throws<InvalidOperationException>(() => Parse<Nested>("{\"a\": 5}"));
    }

    [Theory]
    [InlineData("bool", "true", "True")]
    [InlineData("bool", "\"false\"", "False")]
    [InlineData("int", "42", "42")]
    [InlineData("int", "\"-42\"", "-42")]
    [InlineData("long", "9000000000", "9000000000")]
    [InlineData("float", "0.25", "0.25")]
    [InlineData("float", "\"1.5\"", "1.5")]
    [InlineData("string", "\"text\"", "text")]
    [InlineData("string", "12.5", "12.5")]
    [InlineData("string", "null", "null")]
    [InlineData("mode", "3", "On")]
    [InlineData("mode", "\"3\"", "On")]
    [InlineData("ints", "[1, 2, 3]", "[1,2,3]")]
    [InlineData("list", "[\"a\", 2]", "[a,2]")]
    [InlineData("map", "{\"x\": 1.5, \"y\": \"2\"}", "x=1.5,y=2")]
    [InlineData("row", "\"id,name\\n7,seven\"", "7 seven")]
    public void Members_convert_to_their_field_type(string key, string member, string expected)
    {
        // The member is raw JSON, so its quotes are part of the case: 42 arrives as a number and
        // "-42" as a string, and both must become an int.
        var record = Parse<Values>("{\"" + key + "\": " + member + "}");

        var value = record.GetDataFields().Single(f => f.Attribute.Key == key).GetValue(record);
        Assert.Equal(expected, value is Row row ? row.Id + " " + row.Name : Show(value));
        Assert.Empty(_sink.Entries);
    }

    [Theory]
    [InlineData("int", "1.5", "Can't convert 1.5 to System.Int32")]
    [InlineData("int", "\"x\"", "Can't convert \"x\" to System.Int32")]
    [InlineData("int", "null", "Can't convert null to System.Int32")]
    [InlineData("bool", "1", "Can't convert 1 to System.Boolean")]
    [InlineData("mode", "\"On\"", "Can't convert \"On\" to Bascule.Framework.Tests.Data.JsonRecordTests+Mode")]
    [InlineData("double", "2.5", "Unknown value type Double")]
    [InlineData("decimal", "2.5", "Unknown type Decimal")]
    [InlineData("ints", "{\"a\": 1}", "Expected a JSON array, found {\"a\":1}")]
    public void A_member_that_does_not_convert_is_logged_with_the_document(string key, string member, string failure)
    {
        // The good member comes after the bad one, so reading "kept" at the end proves that the
        // parse went on past the failure.
        var json = "{\"" + key + "\": " + member + ", \"string\": \"kept\"}";
        var record = Parse<Values>(json);

        // The log holds the parsed document printed with indentation, not the source text, so the
        // expected text is made by the same round trip.
        var document = JsonNode.Parse(json)!.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        Assert.Equal(
            new[]
            {
                new LogEntry(LogLevel.Error, "Can't set value for " + key + " in " + typeof(Values).FullName + "\n" + document),
                new LogEntry(LogLevel.Error, failure),
            },
            _sink.Entries);
        Assert.Equal("kept", record.String);
    }

    [Fact]
    public void Nested_records_and_deserialize_flags_are_honoured()
    {
        var record = Parse<Values>("{\"child\": {\"a\": {\"b\": 9}, \"name\": \"kid\"}, \"hidden\": 1, \"ignored\": 1}");

        Assert.Equal(9, record.Child!.Deep);
        Assert.Equal("kid", record.Child.Name);
        Assert.Equal(1, record.Hidden);
        Assert.Equal(6, record.Ignored);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    public void Text_that_is_not_a_json_object_fails_the_parse(string text)
    {
        // ThrowsAny also accepts derived exception types; the cases must fail, but need not fail
        // with the same type.
        Assert.ThrowsAny<Exception>(() => Parse<Values>(text));
    }

    [Fact]
    public void Writing_uses_keys_literally_and_converts_each_kind()
    {
        var record = new Values
        {
            Bool = true,
            Int = 3,
            Float = 0.5f,
            Mode = Mode.On,
            Ints = [1, 2],
            List = ["a"],
            Child = new Nested { Deep = 4, Name = null },
            Row = new Row { Id = 1 },
        };

        var json = record.ToJson().AsObject();

        // Written under one member named a/b, with no object a around it.
        Assert.Equal(4, (int)json["child"]!["a/b"]!);
        Assert.Null(json["child"]!["a"]);
        // The indexer gives null for an absent member and for a JSON null alike, so this accepts
        // either form.
        Assert.Null(json["child"]!["name"]);
        Assert.Equal(3, (int)json["mode"]!);
        Assert.Equal("[1,2]", json["ints"]!.ToJsonString());
        Assert.Equal("[\"a\"]", json["list"]!.ToJsonString());
        // A CSV row is written as its type's full name; the Id of 1 does not appear.
        Assert.Equal(typeof(Row).FullName, (string)json["row"]!);
        Assert.Equal(0.5f, (float)json["float"]!);
        Assert.False(json.ContainsKey("hidden"));
        Assert.True(json.ContainsKey("ignored"));
    }

    [Fact]
    public void The_text_form_round_trips()
    {
        var record = new Nested { Deep = 4, Name = "n" };

        Assert.Equal(record.SerializeToString(), record.ToString());
        var again = Parse<Nested>(record.SerializeToString());
        Assert.Equal("n", again.Name);
        // The text holds a member literally named a/b with 4 in it. Reading looks for b inside a,
        // finds no a, and leaves the initial -1.
        Assert.Equal(-1, again.Deep);
    }

    [Fact]
    public void Two_fields_with_one_key_cannot_be_written()
    {
        // Both fields would claim the member "same", and a JSON object being built refuses a
        // second entry under one name.
        Assert.Throws<ArgumentException>(() => new Twice().ToJson());
    }
}
