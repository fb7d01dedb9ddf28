/*
 * Covers the JSON containers around records: the response envelope, the event with nested events,
 * and the typed list. Each is built from JSON text and a log, and the envelope's payload is
 * converted only when GetData names a type. Unlike a bad record member, a wrong payload or list
 * element surfaces as an exception. The small Point and Cell records stand for the JSON and CSV
 * kinds, which the containers treat differently.
 */
using Bascule.Engine.Logging;
using Game.Data;
using Xunit;

namespace Bascule.Framework.Tests.Data;

public class JsonEnvelopeTests
{
    public class Point : BaseJSONData
    {
        [DataField("x", true, true)] public int X;
    }

    public class Cell : BaseCSVData
    {
        [DataField("id", true, true)] public int Id;
    }

    private readonly MemoryLogSink _sink = new();
    private readonly Log _log;

    public JsonEnvelopeTests() => _log = new Log(_sink);

    [Theory]
    [InlineData("{\"status\": \"ok\", \"data\": {\"x\": 1}, \"error\": \"ignored\"}", ResponseStatusEnum.Ok, null)]
    [InlineData("{\"status\": \"ok\"}", ResponseStatusEnum.Ok, null)]
    [InlineData("{\"status\": \"error\", \"error\": \"bad key\", \"data\": 1}", ResponseStatusEnum.Error, "bad key")]
    [InlineData("{\"status\": \"OK\", \"error\": \"shouted\"}", ResponseStatusEnum.Unknown, "shouted")]
    [InlineData("{\"error\": \"no status\"}", ResponseStatusEnum.Unknown, "no status")]
    [InlineData("{\"status\": \"error\"}", ResponseStatusEnum.Error, null)]
    public void The_envelope_status_decides_between_data_and_error(string json, ResponseStatusEnum status, string? error)
    {
        // The status match is case-sensitive, so "OK" becomes Unknown, as does a missing status.
        // The error text is kept for both Error and Unknown but dropped for Ok, even when the
        // document has one.
        var response = new ResponseJSONData(json, _log);

        Assert.Equal(status, response.Status);
        Assert.Equal(error, response.Error);
    }

    [Fact]
    public void Data_is_read_as_a_record_or_as_text()
    {
        var record = new ResponseJSONData("{\"status\": \"ok\", \"data\": {\"x\": 4}}", _log);
        var text = new ResponseJSONData("{\"status\": \"ok\", \"data\": \"hello\"}", _log);
        var number = new ResponseJSONData("{\"status\": \"ok\", \"data\": 12}", _log);

        // The requested type decides the form: the same object is read as a Point or as indented
        // JSON text, and 12 as an int or a long. A JSON string comes back without its quotes.
        Assert.Equal(4, record.GetData<Point>(_log).X);
        Assert.Equal("{\n  \"x\": 4\n}", record.GetData<string>(_log));
        Assert.Equal("hello", text.GetData<string>(_log));
        Assert.Equal(12, number.GetData<int>(_log));
        Assert.Equal(12L, number.GetData<long>(_log));
    }

    [Fact]
    public void Data_that_is_absent_or_of_an_unsupported_type_fails()
    {
        var empty = new ResponseJSONData("{\"status\": \"ok\"}", _log);
        var full = new ResponseJSONData("{\"status\": \"ok\", \"data\": {\"x\": 4}}", _log);

        // Missing data and an unsupported type give different exceptions, so a caller can tell
        // them apart.
        Assert.Throws<InvalidOperationException>(() => empty.GetData<Point>(_log));
        // Cell is a CSV record, which GetData refuses although the payload is a valid object. An
        // envelope within an envelope is refused too.
        var error = Assert.Throws<InvalidCastException>(() => full.GetData<Cell>(_log));
        Assert.Equal("Can't cast response data to " + typeof(Cell).FullName, error.Message);
        Assert.Throws<InvalidCastException>(() => full.GetData<ResponseJSONData>(_log));
    }

    [Fact]
    public void An_event_keeps_its_data_as_text_and_reads_nested_events()
    {
        var json = "{\"id\": \"shop\", \"subid\": \"buy\", \"data\": {\"item\": 3}, \"events\": " +
                   "[{\"id\": \"shop\", \"subid\": \"note\", \"data\": \"thanks\"}]}";

        // An object under "data" is stored as indented text and a string as its plain content, so
        // the reader has to know which one to expect. Entries under "events" become events of the
        // same type.
        var item = new SerializedJSONData(json, _log);

        Assert.Equal(("shop", "buy"), (item.Id, item.SubId));
        Assert.Equal("{\n  \"item\": 3\n}", item.Data);
        var nested = Assert.Single(item.Subdata);
        Assert.Equal("note", nested.SubId);
        Assert.Equal("thanks", nested.Data);
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public void A_list_reads_every_element_and_fails_on_a_bad_one()
    {
        var list = new ListJSONData<Point>("[{\"x\": 1}, {\"x\": 2}]", _log);

        Assert.Equal(new[] { 1, 2 }, list.ToArray().Select(p => p.X));
        // A quoted number converts like a bare one: "4" gives 4.
        Assert.Equal(new[] { 3, 4 }, new ListJSONData<int>("[3, \"4\"]", _log));
        // One bad element fails the construction, so the valid 3 before it does not yield a
        // partial list. Text that is not an array fails with a different exception.
        Assert.Throws<FormatException>(() => new ListJSONData<int>("[3, \"four\"]", _log));
        Assert.Throws<InvalidOperationException>(() => new ListJSONData<int>("{\"x\": 3}", _log));
    }

    [Fact]
    public void A_list_writes_json_records_as_objects_and_other_records_as_text()
    {
        var records = new ListJSONData<Point> { new Point { X = 1 }, new Point { X = 2 } };
        var rows = new ListJSONData<Cell> { new Cell { Id = 5 } };
        var numbers = new ListJSONData<float> { 0.5f };

        Assert.Equal("[{\"x\":1},{\"x\":2}]", records.ToJson().ToJsonString());
        // A CSV record has no JSON form here, so it is written as its text form, the type name;
        // the Id of 5 is not in the output.
        Assert.Equal(typeof(Cell).FullName, (string)rows.ToJson().AsArray().Single()!);
        Assert.Equal("[0.5]", numbers.ToJson().ToJsonString());
    }

    [Fact]
    public void A_list_of_events_is_read_from_an_envelope()
    {
        var response = new ResponseJSONData("{\"status\": \"ok\", \"data\": [{\"id\": \"a\"}, {\"id\": \"b\", \"events\": []}]}", _log);

        // The list itself can be the requested type, which turns an array payload into typed
        // events in one call.
        var events = response.GetData<ListJSONData<SerializedJSONData>>(_log);

        Assert.Equal(new[] { "a", "b" }, events.Select(e => e.Id));
        // An event without "data" has null there, not an empty string.
        Assert.Null(events[0].Data);
    }
}
