/*
 * Checks the life of a JSON receiver: sending its configured request, mapping the answer, filling
 * child receivers and then calling back. Receive returns a routine that the fixture runs; it takes
 * either an address, which leads to a request, or a JSON node, which is mapped directly. The
 * Success and Error callbacks append to a shared call list, and leaves write filled lines to the
 * log, so together they show the order of events. Other tests cover refused request types,
 * inherited configuration, failures at different stages, receivers made from text, and writing
 * back to JSON.
 */
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;
using Bascule.TestSupport;
using Game.Data;

namespace Bascule.Framework.Tests.Receivers;

public sealed class ReceiverTests : IDisposable
{
    private const string Town = """
        {
          "name": "Harbour",
          "bridge": { "id": "b1" },
          "bridges": [ { "id": "b2" }, { "id": "b3" } ],
          "roads": { "north": { "id": "r1" }, "south": { "id": "r2" } }
        }
        """;

    private readonly ReceiverFixture _f = new();
    private readonly List<string> _calls = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The entry includes the leaves filled so far, so a success reported too early would show up
    /// as a shorter list.
    /// </summary>
    private Action<BaseJSONDataReceiver> Success => receiver => _calls.Add("success after " + string.Join(",", _f.Filled()));

    private Action Error => () => _calls.Add("error");

    [Fact]
    public void A_receiver_fills_itself_from_an_address_and_its_child_receivers_before_it_reports_success()
    {
        _f.Server.Map("/town", TestResponse.Json(Town));
        var town = new TownReceiver(_f.Config());

        _f.Net.Run(town.Receive(_f.Server.Url("/town"), Success, Error));
        // The test waits for a recorded callback rather than relying on the end of the routine to
        // mean that the answer has been handled.
        _f.Net.RunUntil(() => _calls.Count > 0);

        // The single child comes first, then the list items, then the dictionary entries, and
        // success follows the last of them.
        Assert.Equal(["success after filled b1,filled b2,filled b3,filled r1,filled r2"], _calls);
        Assert.Equal("Harbour", town.Name);
        Assert.Equal("b1", town.Bridge!.Id);
        Assert.Equal(["b2", "b3"], town.Bridges!.Select(b => b.Id));
        Assert.Equal(["north", "south"], town.Roads!.Keys);
        Assert.Equal("r2", town.Roads["south"].Id);
        Assert.Equal("/town", Assert.Single(_f.Server.Requests).Target);
    }

    /// <summary>
    /// Fields go into the query for GET, where the space in x y becomes %20, and into a form body
    /// for POST. Fields take precedence over raw text; without fields, POST sends the raw text as
    /// JSON, or an empty body when that is null.
    /// </summary>
    public static TheoryData<DataRequestTypeEnum, string[], string?, string, string, string, string?> Requests => new()
    {
        { DataRequestTypeEnum.GET, ["a", "1", "b", "x y"], null, "GET", "/echo?a=1&b=x%20y", "", null },
        { DataRequestTypeEnum.POST, ["a", "1"], """{"ignored":true}""", "POST", "/echo", "a=1", "application/x-www-form-urlencoded" },
        { DataRequestTypeEnum.POST, [], """{"raw":true}""", "POST", "/echo", """{"raw":true}""", "application/json" },
        { DataRequestTypeEnum.POST, [], null, "POST", "/echo", "", "application/json" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void The_configured_request_is_sent(DataRequestTypeEnum type, string[] fields, string? raw, string method, string target, string body, string? contentType)
    {
        _f.Server.Map("/echo", TestResponse.Echo);
        var config = _f.Config();
        config.RequestType = type;
        // Fields are a flat run of names and values, so the step is two: a, 1, b, x y becomes a=1
        // and b=x y. The array must have an even length.
        for (var i = 0; i < fields.Length; i += 2)
            config.RequestData[fields[i]] = fields[i + 1];
        config.RequestRawData = raw;
        var echo = new EchoReceiver(config);
        // Changing the configuration after the receiver was built must not affect it; the request
        // still goes out with the earlier type.
        config.RequestType = DataRequestTypeEnum.DELETE;

        _f.Net.Run(echo.Receive(_f.Server.Url("/echo"), Success, Error));
        _f.Net.RunUntil(() => _calls.Count > 0);

        Assert.Equal((method, target, body, contentType), (echo.Method, echo.Target, echo.Body, echo.ContentType));
    }

    [Theory]
    [InlineData(DataRequestTypeEnum.PUT)]
    [InlineData(DataRequestTypeEnum.DELETE)]
    public void Put_and_delete_are_refused(DataRequestTypeEnum type)
    {
        var config = _f.Config();
        config.RequestType = type;

        // The exception comes from the call to Receive itself, since the routine is never run, and
        // so no request reaches the server.
        var error = Assert.Throws<NotSupportedException>(() => new EchoReceiver(config).Receive(_f.Server.Url("/echo")));

        Assert.Equal($"Request type '{type}' not supported", error.Message);
        Assert.Empty(_f.Server.Requests);
    }

    [Theory]
    [InlineData(false, "GET", "/leaf", "")]
    [InlineData(true, "POST", "/leaf", "a=1")]
    public void A_child_takes_its_parents_request_only_when_the_configuration_is_inherited(bool inherit, string method, string target, string body)
    {
        _f.Server.Map("/leaf", TestResponse.Echo);
        var config = _f.Config();
        config.RequestType = DataRequestTypeEnum.POST;
        config.RequestData["a"] = "1";
        config.InheritConfig = inherit;
        var town = new TownReceiver(config);
        // The town is filled from a node, which sends no request; the request counted below is the
        // leaf's own.
        _f.Net.Run(town.Receive(JsonNode.Parse("""{ "bridges": [ { "id": "b" } ] }"""), Success, Error));
        // The leaf sits inside the list, two levels below the town, so the configuration has to
        // pass through the list receiver to reach it.
        var grandchild = town.Bridges![0];

        _f.Net.Run(grandchild.Receive(_f.Server.Url("/leaf")));
        // The first filled line came from the town's filling and the second comes from the leaf's
        // own receive.
        _f.Net.RunUntil(() => _f.Filled().Count == 2);

        // Without inheritance the leaf falls back to a plain GET and does not send a=1.
        var request = Assert.Single(_f.Server.Requests);
        Assert.Equal((method, target, body), (request.Method, request.Target, request.BodyText));
        Assert.Equal(inherit, grandchild.Config!.InheritConfig);
    }

    [Fact]
    public void Unreadable_text_is_logged_with_the_receiver_and_reported_while_a_failed_request_is_left_to_the_client()
    {
        _f.Server.Map("/bad", TestResponse.Text("not json"));
        var town = new TownReceiver(_f.Config());

        _f.Net.Run(town.Receive(_f.Server.Url("/bad"), Success, Error));
        _f.Net.Run(town.Receive(_f.Server.Url("/missing"), Success, Error));

        // Two receives give one callback: the unreadable text calls Error, while the 404 is logged
        // and counted by the client without reaching it.
        Assert.Equal(["error"], _calls);
        var errors = _f.Net.Lines(LogLevel.Error);
        // The first two lines belong to the unreadable text and the third to the missing page.
        Assert.Equal(3, errors.Count);
        Assert.Equal(typeof(TownReceiver).FullName + "\nnot json", errors[0]["Can't receive ".Length..]);
        Assert.Equal($"GET {_f.Server.Url("/missing")}\nHTTP/1.1 404 Not Found", errors[2]);
        Assert.Single(_f.Net.NetworkErrors);
    }

    [Fact]
    public void A_failure_while_filling_ends_the_routine_with_the_error_logged_once_and_no_callback()
    {
        var town = new TownReceiver(_f.Config());

        // The list child is given an object: its mapping fails, and with it the parent's filling.
        var routine = town.Receive(JsonNode.Parse("""{ "bridge": { "id": "b1" }, "bridges": { "id": "b2" }, "roads": {} }"""), Success, Error);
        _f.Net.Run(routine);

        Assert.Empty(_calls);
        Assert.Equal(["Expected a JSON array, found {\"id\":\"b2\"}"], _f.Net.Lines(LogLevel.Error));
        // The bridge was filled before the list failed and stays filled; the failure stops the
        // parent but undoes nothing.
        Assert.Equal(["filled b1"], _f.Filled());
        // No routine of the parent or its children is left running after the failure.
        Assert.Equal(0, _f.Net.World.Scheduler.Count);
    }

    [Fact]
    public void A_failing_success_callback_is_logged_and_reported_to_the_error_callback()
    {
        var town = new TownReceiver(_f.Config());

        // An empty object is valid input, so filling succeeds and the exception comes from the
        // callback alone.
        _f.Net.Run(town.Receive(JsonNode.Parse("{}"), _ => throw new InvalidOperationException("handler broke"), Error));

        Assert.Equal(["error"], _calls);
        Assert.Equal(["handler broke"], _f.Net.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_receiver_made_from_text_is_mapped_at_once_with_its_receiver_fields_as_plain_records_and_cannot_receive()
    {
        var town = new TownReceiver(Town, _f.Net.World.Log);

        Assert.Equal("b1", town.Bridge!.Id);
        Assert.Equal(["b2", "b3"], town.Bridges!.Select(b => b.Id));
        Assert.Equal("r1", town.Roads!["north"].Id);
        // No filled lines appear, because children mapped as plain records do not go through the
        // receiving steps.
        Assert.Empty(_f.Filled());
        // This receiver was built with a log but without a configuration, and Receive refuses at
        // the call, before any routine is run.
        Assert.Throws<InvalidOperationException>(() => town.Receive(JsonNode.Parse("{}")));
    }

    [Fact]
    public void List_and_dictionary_receivers_write_records_as_objects_and_values_as_values()
    {
        var list = new ListJSONDataReceiver<LeafReceiver>(JsonNode.Parse("""[ { "id": "a" } ]"""), _f.Net.World.Log);
        var map = new DictionaryJSONDataReceiver<int>(JsonNode.Parse("""{ "x": 1, "y": 2 }"""), _f.Net.World.Log);
        // An entry added by hand is written after the parsed ones and in the same form.
        map.Add("z", 3);

        Assert.Equal("""[{"id":"a"}]""", list.ToJson().ToJsonString());
        Assert.Equal("""{"x":1,"y":2,"z":3}""", map.ToJson().ToJsonString());
        Assert.False(list.IsReadOnly || map.IsReadOnly);
    }
}
