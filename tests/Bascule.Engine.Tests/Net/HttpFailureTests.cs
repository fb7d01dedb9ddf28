/*
 * Drives requests into failure against a local server and checks how the outcome is sorted:
 * ProtocolError for an answer with an error or redirect status, ConnectionError when no complete
 * answer came, DataProcessingError for a body over the limit. Tests use the base class's facility
 * and its Run helper, which sends and polls until done; those that depend on another time-out
 * create a facility of their own.
 */
using Bascule.Engine.Net;
using Bascule.TestSupport;
using Xunit;

namespace Bascule.Engine.Tests.Net;

public sealed class HttpFailureTests : HttpTestBed
{
    /// <summary>
    /// The low limit of 1000 bytes lets a 2000 byte body count as too large; the 100 byte bodies
    /// below stay well under it.
    /// </summary>
    public HttpFailureTests()
        : base(new HttpSettings { TimeoutSeconds = 5f, MaxResponseBytes = 1000 })
    {
    }

    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found", "Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error", "Internal Server Error")]
    public void ErrorStatusIsAnHttpErrorWithItsStatusLineAndReadableBody(int status, string error, string body)
    {
        Server.Map("/fail", TestResponse.WithStatus(status));

        var request = Run(Http.Get(Server.Url("/fail")));

        Assert.Equal(HttpResult.ProtocolError, request.Result);
        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(body, request.Text);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void RefusedConnectionIsANetworkErrorNamingTheEndpoint()
    {
        // The port is read back from the address, so the expected message holds whatever port the
        // helper picked.
        var address = TestHttpServer.RefusedAddress();
        var port = new Uri(address).Port;

        var request = Run(Http.Head(address));

        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal($"Connection refused (127.0.0.1:{port})", request.Error);
        Assert.Equal(0, request.ResponseCode);
    }

    [Theory]
    [InlineData("late headers")]
    [InlineData("stalled body")]
    public void ARequestEndsAtItsTimeOutWithAClearText(string kind)
    {
        // Both answers outlast the 0.3 s time-out, one by holding back for 4 s, the other by
        // stalling after 10 of 100 bytes. The time-out must therefore cover reading the body too.
        Server.Map("/slow", kind == "late headers"
            ? TestResponse.Text("late") with { Delay = TimeSpan.FromSeconds(4) }
            : TestResponse.Binary(new byte[100]).CutShort(10, ResponseEnding.Stall));
        using var quick = new HttpFacility(new HttpSettings { TimeoutSeconds = 0.3f });
        var request = quick.Get(Server.Url("/slow"));

        request.Send();
        // The 2 s wait is shorter than the 4 s delay, so a request that is done by now was not
        // ended by the late answer.
        RealIoWait.Until(() => request.IsDone, TimeSpan.FromSeconds(2));

        Assert.True(request.IsNetworkError, kind);
        Assert.Equal("Request timed out after 0.3 s", request.Error);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// Without a declared length the total is unknown, so the message gives only the 10 bytes
    /// received. Close is not paired with an undeclared length, because in HTTP/1.1 closing the
    /// connection is then the regular end of a body.
    /// </summary>
    [Theory]
    [InlineData(ResponseEnding.Close, false, "Response ended early: received 10 of 100 bytes")]
    [InlineData(ResponseEnding.Reset, false, "Response ended early: received 10 of 100 bytes")]
    [InlineData(ResponseEnding.Reset, true, "Response ended early: received 10 bytes")]
    public void ABodyCutShortIsANetworkErrorAndKeepsNoData(ResponseEnding ending, bool undeclared, string error)
    {
        Server.Map("/cut", TestResponse.Binary(new byte[100]).CutShort(10, ending) with { OmitContentLength = undeclared });

        var request = Run(Http.Get(Server.Url("/cut")));

        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Empty(request.Bytes);
        Assert.Equal("", request.Text);
        // The status line arrived before the cut, so the code stays 200 although the request
        // failed: a 200 alone does not prove success.
        Assert.Equal(200, request.ResponseCode);
        Assert.True(request.DownloadProgress < 1f);
    }

    /// <summary>
    /// The lower of the two limits wins: a request limit of 500 refuses 600 bytes, while 5000 does
    /// not lift the facility's 1000. A declared length is named in the message; an undeclared one
    /// is only known to have passed the limit.
    /// </summary>
    [Theory]
    [InlineData(false, 2000, null, "Response too large: 2000 bytes, the limit is 1000")]
    [InlineData(true, 2000, null, "Response too large: more than 1000 bytes")]
    [InlineData(false, 600, 500L, "Response too large: 600 bytes, the limit is 500")]
    [InlineData(true, 600, 500L, "Response too large: more than 500 bytes")]
    [InlineData(false, 2000, 5000L, "Response too large: 2000 bytes, the limit is 1000")]
    public void ABodyOverTheLimitIsADataProcessingError(bool undeclared, int size, long? requestLimit, string error)
    {
        Server.Map("/huge", TestResponse.Binary(new byte[size]) with { OmitContentLength = undeclared });
        var request = Http.Get(Server.Url("/huge"));
        if (requestLimit is { } limit)
            request.MaxResponseBytes = limit;

        Run(request);

        Assert.Equal(HttpResult.DataProcessingError, request.Result);
        Assert.False(request.IsNetworkError || request.IsHttpError);
        Assert.Equal(error, request.Error);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData("/loop", "/loop", "HTTP/1.1 302 Found")]
    [InlineData("/nowhere", "", "HTTP/1.1 302 Found")]
    [InlineData("/moved", null, "HTTP/1.1 301 Moved Permanently")]
    public void AFinalRedirectIsAnHttpErrorNotASuccess(string path, string? location, string error)
    {
        var status = location is null ? 301 : 302;
        // A null and a zero-length location both fail this pattern and send no Location header;
        // null only switches the status to 301.
        var headers = location is { Length: > 0 } ? new[] { new KeyValuePair<string, string>("Location", location) } : [];
        Server.Map(path, TestResponse.WithStatus(status) with { Headers = headers });

        var request = Run(Http.Get(Server.Url(path)));

        Assert.Equal(HttpResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(error, request.Error);
        // A loop is followed up to the client's redirect limit before its last answer is refused.
        Assert.True(location != "/loop" || Server.Requests.Count > 2, $"{Server.Requests.Count} requests");
    }

    /// <summary>
    /// On Unix, .NET parses a path with a leading slash as an absolute file address, so asking for
    /// an absolute address is not enough: the scheme must be checked as well.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("/cache/table.csv")]
    [InlineData("file:///tmp/table.csv")]
    [InlineData("ftp://127.0.0.1/table.csv")]
    public void AnAddressThatCannotBeRequestedEndsAtOnceAsANetworkError(string url)
    {
        var request = Http.Get(url);

        request.Send();

        // There is no wait before this, so the request must already be done when Send returns.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal($"Invalid address: {url}", request.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AbortingTheRequestOrDisposingTheFacilityEndsItAsAborted(bool disposeFacility)
    {
        // The time-out and the delay are both 30 s, far beyond the 2 s wait below, so only the
        // abort or the disposal can end the request in time. When the test disposes the facility
        // itself, the using disposes it a second time.
        using var patient = new HttpFacility(new HttpSettings { TimeoutSeconds = 30f });
        Server.Map("/slow", TestResponse.Text("late") with { Delay = TimeSpan.FromSeconds(30) });
        var request = patient.Get(Server.Url("/slow"));
        request.Send();
        // Waiting until the server has seen the request makes sure that one in flight is ended,
        // not one still to be sent.
        RealIoWait.Until(() => Server.Requests.Count == 1);

        if (disposeFacility)
            patient.Dispose();
        else
            request.Abort();
        RealIoWait.Until(() => request.IsDone, TimeSpan.FromSeconds(2));

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
    }
}
