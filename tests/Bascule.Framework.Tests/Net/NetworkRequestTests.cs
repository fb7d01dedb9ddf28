/*
 * Checks what NetworkManager sends and reports, by comparing the requests the test server received
 * with the callbacks and log lines on the client side. Most tests map a path on the server, start
 * a request with a CallbackProbe, step frames until the probe has ended and then assert. Calls
 * such as Get and Post start the request themselves, while GetRoutine returns a routine that must
 * be run on the scheduler. Two derived managers at the end change the headers, the debug records
 * and the ignored addresses.
 */
using System.Text.Json.Nodes;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Bascule.TestSupport;
using Game;
using Game.Data;

namespace Bascule.Framework.Tests.Net;

public sealed class NetworkRequestTests : IDisposable
{
    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// A null map leaves the address bare. In the third row the space becomes %20, &amp; becomes
    /// %26 and = becomes %3D, so "x y&amp;c=d" stays one value; in the last, ü becomes its two
    /// UTF-8 bytes, %C3%BC.
    /// </summary>
    public static TheoryData<string[]?, string> Queries => new()
    {
        { null, "/q" },
        { ["a", "1", "b", "x"], "/q?a=1&b=x" },
        { ["b", "x y&c=d"], "/q?b=x%20y%26c%3Dd" },
        { ["na me", "ü/?#"], "/q?na%20me=%C3%BC%2F%3F%23" },
    };

    /// <summary>
    /// Reads the array as name, value, name, value. Its length must be even, or the last name would
    /// look for its value past the end; null stays null to test a call without a query.
    /// </summary>
    private static Dictionary<string, string>? Map(string[]? pairs)
    {
        if (pairs is null)
            return null;
        var map = new Dictionary<string, string>();
        for (var i = 0; i < pairs.Length; i += 2)
            map[pairs[i]] = pairs[i + 1];
        return map;
    }

    [Theory]
    [MemberData(nameof(Queries))]
    public void A_query_is_appended_with_names_and_values_percent_encoded_so_a_value_cannot_add_parameters(string[]? pairs, string target)
    {
        _net.Server.Map("/q", TestResponse.Text("fine"));
        var probe = new CallbackProbe<string>(_net.Events);

        _net.Net.Get<string>(_net.Server.Url("/q"), probe.OnSuccess, probe.OnError, Map(pairs));
        _net.RunUntil(() => probe.Ended);

        Assert.Equal(target, Assert.Single(_net.Server.Requests).Target);
        Assert.Equal("fine", probe.Result);
    }

    [Fact]
    public void A_typed_get_reports_progress_below_one_then_exactly_one_final_one_then_success_and_writes_the_debug_record()
    {
        var body = new string('x', 200_000);
        // Four pieces with pauses of 20 ms spread the body over several frames, so there is
        // progress to report between start and end.
        _net.Server.Map("/big", TestResponse.Text(body).InPieces(50_000, TimeSpan.FromMilliseconds(20)));
        var probe = new CallbackProbe<string>(_net.Events);
        var url = _net.Server.Url("/big");

        var routine = _net.Net.GetRoutine<string>(url, probe.OnSuccess, probe.OnError, null, probe.OnProgress);
        // Creating the routine sends nothing; the request starts only when the scheduler runs it.
        Assert.Empty(_net.Server.Requests);
        _net.Run(routine);

        Assert.Equal(["progress 1", "success"], probe.Calls);
        Assert.Equal(body, probe.Result);
        Assert.True(probe.Progress.Count > 2, "progress is reported every frame while the body arrives");
        Assert.Equal(1f, probe.Progress[^1]);
        // Progress while loading stays at or below 0.99, so that 1 can only mean the request has
        // ended.
        Assert.All(probe.Progress.SkipLast(1), p => Assert.InRange(p, 0f, 0.99f));
        // The record shows the first 65536 bytes, leaving 200000 - 65536 = 134464.
        Assert.Equal([$"GET: {url}\nDownloaded from server:\n{body[..65536]}\n[134464 more bytes not shown]\nUploaded to server:\nNothing\n"], _net.Lines(LogLevel.Info));
        Assert.Empty(_net.NetworkErrors);
    }

    /// <summary>
    /// The limit is 65536 bytes of UTF-8, not characters. After 65535 ASCII bytes the two-byte é
    /// would be split at the limit, so it is left out whole: 2 bytes, or 3 with the z. After 65534,
    /// the three-byte € does not fit either, which with the z leaves out 4.
    /// </summary>
    [Theory]
    [InlineData(65536, "", 0)]
    [InlineData(65535, "é", 2)]
    [InlineData(65535, "éz", 3)]
    [InlineData(65534, "€z", 4)]
    public void The_debug_record_shows_a_body_up_to_64_kb_cut_on_a_character_and_counts_what_it_left_out(int ascii, string tail, int leftOut)
    {
        var body = new string('x', ascii) + tail;
        _net.Server.Map("/t", TestResponse.Text(body));
        string? received = null;

        _net.Run(_net.Net.GetRoutine<string>(_net.Server.Url("/t"), text => received = text));

        // In each row that is cut, the cut falls right after the ASCII part, so that prefix is all
        // that is shown.
        var shown = leftOut == 0 ? body : body[..ascii] + $"\n[{leftOut} more bytes not shown]";
        Assert.Equal(body, received);
        Assert.Equal([$"GET: {_net.Server.Url("/t")}\nDownloaded from server:\n{shown}\nUploaded to server:\nNothing\n"], _net.Lines(LogLevel.Info));
    }

    [Fact]
    public void An_untyped_get_writes_the_debug_record_then_calls_success()
    {
        _net.Server.Map("/plain", TestResponse.Text("hello"));
        var probe = new CallbackProbe<string>(_net.Events);
        var url = _net.Server.Url("/plain");
        var order = new List<string>();
        // Starting from an empty log lets the callback count lines: one line at that moment proves
        // the record was written before success was called.
        _net.Log.Clear();

        _net.Net.Get(url, () => order.Add("success after " + _net.Log.Entries.Count + " log line"), probe.OnError);
        _net.RunUntil(() => order.Count > 0);

        Assert.Equal(["success after 1 log line"], order);
        Assert.Equal([$"GET: {url}\nDownloaded from server:\nhello\nUploaded to server:\nNothing\n"], _net.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_byte_array_get_returns_the_body_unchanged_and_writes_no_debug_record()
    {
        // 255 never occurs in UTF-8 and EF BB BF is its byte order mark, so a body passed through
        // text decoding would not come back the same.
        byte[] body = [0, 255, 0xEF, 0xBB, 0xBF, 10];
        _net.Server.Map("/bin", TestResponse.Binary(body));
        var probe = new CallbackProbe<byte[]>(_net.Events);

        _net.Net.Get<byte[]>(_net.Server.Url("/bin"), probe.OnSuccess, probe.OnError);
        _net.RunUntil(() => probe.Ended);

        Assert.Equal(body, probe.Result);
        Assert.Empty(_net.Lines(LogLevel.Info));
    }

    public enum Upload
    {
        Form,
        RawPost,
        Put,
    }

    /// <summary>
    /// Form values are encoded, with the space as %20 and &amp; as %26 so that it cannot start
    /// another field; the JSON rows are sent as given.
    /// </summary>
    [Theory]
    [InlineData(Upload.Form, "POST", "application/x-www-form-urlencoded", "a=1&b=x%20y%26c")]
    [InlineData(Upload.RawPost, "POST", "application/json", "{\"a\":\"ü\"}")]
    [InlineData(Upload.Put, "PUT", "application/json", "{\"a\":\"ü\"}")]
    public void Uploads_send_their_body_with_its_content_type_and_the_debug_record_shows_both_bodies(Upload kind, string method, string contentType, string sent)
    {
        _net.Server.Map("/echo", TestResponse.Echo);
        var probe = new CallbackProbe<string>(_net.Events);
        var url = _net.Server.Url("/echo");
        switch (kind)
        {
            // The overload decides the kind: a dictionary after the callbacks makes a form, while
            // a string right after the address is sent as the raw body.
            case Upload.Form: _net.Net.Post<string>(url, probe.OnSuccess, probe.OnError, new Dictionary<string, string> { ["a"] = "1", ["b"] = "x y&c" }); break;
            case Upload.RawPost: _net.Net.Post<string>(url, "{\"a\":\"ü\"}", probe.OnSuccess, probe.OnError); break;
            default: _net.Net.Put<string>(url, "{\"a\":\"ü\"}", probe.OnSuccess, probe.OnError); break;
        }
        _net.RunUntil(() => probe.Ended);

        var request = Assert.Single(_net.Server.Requests);
        Assert.Equal(method, request.Method);
        Assert.Equal(contentType, request.Header("Content-Type"));
        Assert.Equal(sent, request.BodyText);
        Assert.Equal([$"{method}: {url}\nDownloaded from server:\n{probe.Result}\nUploaded to server:\n{sent}\n"], _net.Lines(LogLevel.Info));
    }

    [Fact]
    public void A_form_post_without_data_sends_an_empty_form()
    {
        _net.Server.Map("/echo", TestResponse.Echo);
        var probe = new CallbackProbe<string>(_net.Events);

        _net.Net.Post(_net.Server.Url("/echo"), probe.OnDone, probe.OnError);
        _net.RunUntil(() => probe.Ended);

        var request = Assert.Single(_net.Server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Empty(request.Body);
    }

    [Fact]
    public void A_delete_carries_its_query_and_its_response_body_is_readable()
    {
        _net.Server.Map("/item", TestResponse.Text("gone"));
        var probe = new CallbackProbe<string>(_net.Events);

        _net.Net.Delete<string>(_net.Server.Url("/item"), probe.OnSuccess, probe.OnError, new Dictionary<string, string> { ["id"] = "7" });
        _net.RunUntil(() => probe.Ended);

        var request = Assert.Single(_net.Server.Requests);
        Assert.Equal("DELETE", request.Method);
        Assert.Equal("/item?id=7", request.Target);
        Assert.Equal("gone", probe.Result);
    }

    [Fact]
    public void Head_requests_give_the_response_headers_and_the_content_length()
    {
        _net.Server.Map("/table", TestResponse.Binary(new byte[1234]) with { Headers = [new("X-Rows", "8")] });
        IReadOnlyDictionary<string, string>? headers = null;
        // Starting from -1 shows that the callback ran, since a failed request would report 0.
        var length = -1L;

        _net.Run(_net.Net.GetHeaders(_net.Server.Url("/table"), h => headers = h));
        _net.Run(_net.Net.GetContentLength(_net.Server.Url("/table"), l => length = l));

        Assert.Equal("8", headers!["X-Rows"]);
        // A HEAD response carries no body, so the 1234 has to come from its headers.
        Assert.Equal(1234L, length);
        Assert.All(_net.Server.Requests, r => Assert.Equal("HEAD", r.Method));
    }

    [Fact]
    public void Requests_count_as_in_flight_until_they_end_also_when_their_routine_was_stopped()
    {
        _net.Server.Map("/slow", TestResponse.Text("late") with { Delay = TimeSpan.FromMilliseconds(200) });
        var probe = new CallbackProbe<string>(_net.Events);

        var stopped = _net.World.Scheduler.Run(_net.Net.GetRoutine<string>(_net.Server.Url("/slow"), probe.OnSuccess));
        _net.Net.Get<string>(_net.Server.Url("/slow"), probe.OnSuccess);
        // Both count before any frame is stepped, so starting a request is enough to add it.
        Assert.Equal(2, _net.Net.RequestsInFlight);
        // Killing the routine stops its callbacks but not the request, which counts until it ends;
        // hence the second wait below, and a single success although both requests share the
        // probe.
        _net.World.Scheduler.Kill(stopped);
        _net.RunUntil(() => probe.Ended);
        _net.RunUntil(() => _net.Net.RequestsInFlight == 0);

        Assert.Equal(["success"], probe.Calls);
    }

    [Fact]
    public void The_authorization_header_reaches_the_server_but_no_log_line_on_success_or_failure()
    {
        const string secret = "Bearer s3cr3t-token";
        var net = _net.Create<AuthorizingNetworkManager>();
        net.Authorization = secret;
        _net.Server.Map("/ok", TestResponse.Text("fine"));
        _net.Server.Map("/missing", TestResponse.WithStatus(404));
        var ok = new CallbackProbe<string>(_net.Events);
        var missing = new CallbackProbe<ResponseJSONData>(_net.Events);
        var json = new CallbackProbe<string>(_net.Events);

        // The three requests cover a text response, a failure and an upload, so the secret is
        // looked for in debug records and in an error line.
        net.Get<string>(_net.Server.Url("/ok"), ok.OnSuccess, ok.OnError);
        net.Get<ResponseJSONData>(_net.Server.Url("/missing"), missing.OnSuccess, missing.OnError);
        net.Post<string>(_net.Server.Url("/ok"), "{}", json.OnSuccess, json.OnError);
        _net.RunUntil(() => ok.Ended && missing.Ended && json.Ended);

        Assert.All(_net.Server.Requests, r => Assert.Equal(secret, r.Header("Authorization")));
        // Assert.All passes on an empty list, so the count is what proves that all three requests
        // arrived; the check for a non-empty log does the same for the search after it.
        Assert.Equal(3, _net.Server.Requests.Count);
        Assert.NotEmpty(_net.Log.Entries);
        Assert.DoesNotContain(_net.Log.Entries, e => e.Text.Contains("s3cr3t") || e.Text.Contains("Authorization", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void An_ignored_address_fails_silently_and_debug_records_can_be_turned_off()
    {
        var net = _net.Create<QuietNetworkManager>();
        net.Ignored = _net.Server.Url("/ignored");
        _net.Server.Map("/ok", TestResponse.Text("fine"));
        var ignored = new CallbackProbe<string>(_net.Events);
        var ok = new CallbackProbe<string>(_net.Events);

        net.Get<string>(net.Ignored, ignored.OnSuccess, ignored.OnError);
        net.Get<string>(_net.Server.Url("/ok"), ok.OnSuccess, ok.OnError);
        // The ignored request calls nothing back, so its probe never ends; an empty scheduler is
        // the sign that it has finished.
        _net.RunUntil(() => ok.Ended && _net.World.Scheduler.Count == 0);

        Assert.Empty(ignored.Calls);
        Assert.Equal(["success"], ok.Calls);
        Assert.Empty(_net.NetworkErrors);
        Assert.Empty(_net.Log.Entries);
    }

    /// <summary>Sends an authorization header with every request.</summary>
    private sealed class AuthorizingNetworkManager : NetworkManager
    {
        public string Authorization = "";

        /// <summary>
        /// Reads the field when the headers of a request are set, so Authorization must be assigned
        /// before the first request starts.
        /// </summary>
        private protected override void _set_headers(HttpRequest request) => request.SetRequestHeader("Authorization", Authorization);
    }

    /// <summary>Writes no debug records and ignores one address.</summary>
    private sealed class QuietNetworkManager : NetworkManager
    {
        public string Ignored = "";

        public override bool DebugRequests => false;

        /// <summary>
        /// Builds the array at each read, so an address assigned after construction still takes
        /// effect.
        /// </summary>
        public override string[] IgnoreUrls => [Ignored];
    }
}
