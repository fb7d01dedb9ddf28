/*
 * Covers what a request puts on the wire and what it reports back, seen from both ends: the test
 * server records what it received, and the request exposes its result, bytes, text, headers and
 * progress. A request is set up first, then sent once, then polled until done; the last test pins
 * that order by expecting changes after Send to throw. Tests that look at progress or run several
 * requests together call Send and poll themselves instead of using the base class's Run.
 */
using System.Text;
using System.Text.Json;
using Bascule.Engine.Net;
using Bascule.TestSupport;
using Xunit;

namespace Bascule.Engine.Tests.Net;

public sealed class HttpRequestTests : HttpTestBed
{
    /// <summary>
    /// The case name picks the call made in the test. A null content type means that no such header
    /// may arrive.
    /// </summary>
    public static TheoryData<string, string, string, string?, string> Methods => new()
    {
        // case, method sent, target, content type, body
        { "get", "GET", "/echo?a=1&b=x", null, "" },
        { "form", "POST", "/echo", "application/x-www-form-urlencoded", "a=1&b=x" },
        { "put", "PUT", "/echo", "text/csv", "id,name\n1,x" },
        { "json post", "POST", "/echo", "application/json", "{\"k\":[1,2]}" },
        { "delete", "DELETE", "/echo?id=7", null, "" },
    };

    [Theory]
    [MemberData(nameof(Methods))]
    public void EachMethodSendsWhatItShouldAndReadsTheResponse(string kind, string method, string target, string? contentType, string body)
    {
        Server.Map("/echo", TestResponse.Echo);
        var url = Server.Url(target);
        var request = kind switch
        {
            "get" => Http.Get(url),
            "form" => Http.PostForm(url, [new("a", "1"), new("b", "x")]),
            "put" => Http.Put(url, Encoding.UTF8.GetBytes(body), "text/csv"),
            "json post" => Http.Put(url, Encoding.UTF8.GetBytes(body)),
            _ => Http.Delete(url),
        };
        // This case starts as a Put without a content type, then has its header and method set by
        // hand, which is allowed until Send.
        if (kind == "json post")
        {
            request.SetRequestHeader("content-type", "application/json");
            request.Method = "POST";
        }

        Run(request);

        // Assert.Single returns the only element, so it also proves that the request reached the
        // server just once.
        var received = Assert.Single(Server.Requests);
        Assert.Equal(method, received.Method);
        Assert.Equal(target, received.Target);
        Assert.Equal(contentType, received.Header("Content-Type"));
        Assert.Equal(body, received.BodyText);
        // UploadedBytes can be null for a request without a body; the empty array lets those cases
        // compare equal to their empty text.
        Assert.Equal(body, Encoding.UTF8.GetString(request.UploadedBytes ?? []));
        Assert.Equal(HttpResult.Success, request.Result);
        Assert.True(request.HasDownloadBuffer);
        // The server's answer repeats what it received, so reading it back checks the download
        // side with the same expected values.
        using var echo = JsonDocument.Parse(request.Text);
        Assert.Equal(method, echo.RootElement.GetProperty("method").GetString());
        Assert.Equal(body, echo.RootElement.GetProperty("body").GetString());
    }

    [Fact]
    public void FormFieldsArePercentEncodedAsUtf8InTheirOrder()
    {
        Server.Map("/form", TestResponse.Text("ok"));

        var request = Run(Http.PostForm(Server.Url("/form"),
            [new("name", "Jérôme & co"), new("q", "a=b+c"), new("日本", "100%"), new("empty", "")]));
        // Null fields still make a form post, with an empty body and the form content type.
        var empty = Run(Http.PostForm(Server.Url("/form"), null));

        // A space becomes %20, not a plus sign, and é becomes its two UTF-8 bytes, %C3%A9. The =,
        // & and + inside values are escaped too, so they cannot be taken for separators.
        Assert.Equal("name=J%C3%A9r%C3%B4me%20%26%20co&q=a%3Db%2Bc&%E6%97%A5%E6%9C%AC=100%25&empty=", Server.Requests[0].BodyText);
        Assert.Equal("", Server.Requests[1].BodyText);
        Assert.Equal("application/x-www-form-urlencoded", Server.Requests[1].Header("Content-Type"));
        Assert.Equal(HttpResult.Success, request.Result);
        Assert.Equal(HttpResult.Success, empty.Result);
    }

    [Fact]
    public void HeadersAreSentAndTheirDumpHidesCredentials()
    {
        Server.Map("/h", TestResponse.Text("ok"));
        var request = Http.Get(Server.Url("/h"));
        request.SetRequestHeader("Authorization", "Bearer s3cret");
        request.SetRequestHeader("X-Trace", "abc");
        // Setting the name again in another case replaces the value instead of adding a second
        // header, and the dump below shows the later spelling.
        request.SetRequestHeader("x-trace", "def");

        Run(request);

        var received = Assert.Single(Server.Requests);
        Assert.Equal("Bearer s3cret", received.Header("Authorization"));
        Assert.Equal("def", received.Header("X-Trace"));
        // The lookup by name above could hide a duplicate, so the raw list is counted as well.
        Assert.Single(received.HeaderList, h => h.Key.Equals("X-Trace", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("Authorization: [redacted]\nx-trace: def", request.FormatHeaders());
        Assert.DoesNotContain("s3cret", request.FormatHeaders());
    }

    /// <summary>
    /// Line breaks would start a new header line, é is outside ASCII, and a header name may not
    /// hold a space. Content-Length is well formed, but 1234 would contradict a GET that has no
    /// body.
    /// </summary>
    [Theory]
    [InlineData("X-Note", "a\r\nX-Injected: 1")]
    [InlineData("X-Note", "a\nb")]
    [InlineData("X-Note", "Jérôme")]
    [InlineData("Bad Name", "s3cret")]
    [InlineData("X-Bad\r\n", "s3cret")]
    [InlineData("Content-Length", "1234")]
    public void HeadersThatWouldBreakTheRequestAreRefused(string name, string value)
    {
        var request = Http.Get(Server.Url("/"));

        var error = Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));

        // A header value may be a credential, so the error must not repeat it.
        Assert.DoesNotContain(value, error.Message);
    }

    [Fact]
    public void ResponseGivesStatusHeadersBodyAndTextWithoutByteOrderMark()
    {
        // The leading U+FEFF is encoded as the three bytes EF BB BF. Bytes must keep them, while
        // Text must drop the mark, or the JSON would start with an unexpected character.
        var body = "\uFEFF{\"status\":\"ok\",\"data\":\"é\"}";
        Server.Map("/api", TestResponse.Json(body) with { Headers = [new("X-Served-By", "test"), new("Cache-Control", "no-cache")] });

        var request = Run(Http.Get(Server.Url("/api")));

        Assert.Equal(HttpResult.Success, request.Result);
        Assert.False(request.IsNetworkError || request.IsHttpError);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        // The lower-case key shows that response headers are looked up without regard to case.
        Assert.Equal("application/json", request.ResponseHeaders["content-type"]);
        Assert.Equal("test", request.ResponseHeaders["X-Served-By"]);
        Assert.Equal("no-cache", request.ResponseHeaders["Cache-Control"]);
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.Bytes);
        Assert.Equal("{\"status\":\"ok\",\"data\":\"é\"}", request.Text);
    }

    [Fact]
    public void FilesAreServedByteForByte()
    {
        var folder = Directory.CreateTempSubdirectory("bascule-http-");
        try
        {
            var content = new byte[300_000];
            // The fixed seed gives the same content in each run. Random bytes are not valid UTF-8,
            // so a detour through text would change them.
            new Random(7).NextBytes(content);
            File.WriteAllBytes(Path.Combine(folder.FullName, "bundle.bin"), content);
            // Being declared inside the try, this server is disposed before the finally block
            // deletes the folder it serves.
            using var files = new TestHttpServer(folder.FullName);

            var found = Run(Http.Get(files.Url("/bundle.bin")));
            var missing = Run(Http.Get(files.Url("/other.bin")));

            Assert.Equal(content, found.Bytes);
            Assert.Equal(404, missing.ResponseCode);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void HeadReportsContentLengthWithoutABody()
    {
        Server.Map("/table.csv", TestResponse.Binary(new byte[1234], "text/csv"));

        var request = Run(Http.Head(Server.Url("/table.csv")));

        Assert.Equal("HEAD", Assert.Single(Server.Requests).Method);
        Assert.Equal(HttpResult.Success, request.Result);
        // The length describes the body a GET would return. Receiving none of the 1234 bytes must
        // not be taken for a response that ended early.
        Assert.Equal("1234", request.ResponseHeaders["Content-Length"]);
        Assert.False(request.HasDownloadBuffer);
        Assert.Empty(request.Bytes);
        Assert.Null(request.UploadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
    }

    [Fact]
    public void DownloadProgressClimbsAndReachesOneOnlyWhenDone()
    {
        var body = new byte[64 * 1024];
        // The body goes out as eight pieces of 8 KiB with pauses of 15 ms, which gives the polling
        // below time to see values between 0 and 1.
        Server.Map("/big", TestResponse.Binary(body).InPieces(8 * 1024, TimeSpan.FromMilliseconds(15)));
        var request = Http.Get(Server.Url("/big"));
        var samples = new List<(float Progress, bool Done)>();
        Assert.Equal(0f, request.DownloadProgress);

        request.Send();
        RealIoWait.Until(() =>
        {
            // Progress first: a 1 read before the done flag must still find the request done.
            var progress = request.DownloadProgress;
            samples.Add((progress, request.IsDone));
            return samples[^1].Done;
        });

        // The last sample may hold the progress read just before the request finished; once done it is 1.
        Assert.Equal(1f, request.DownloadProgress);
        Assert.All(samples, s => Assert.True(s.Done || s.Progress < 1f, $"{s.Progress} before done"));
        // Without a value in between, a progress that jumps straight from 0 to 1 would pass the
        // other checks.
        Assert.Contains(samples, s => s.Progress > 0f && s.Progress < 1f);
        for (var i = 1; i < samples.Count; i++)
            Assert.True(samples[i].Progress >= samples[i - 1].Progress, "progress went back");
        Assert.Equal(body.Length, request.Bytes.Length);
    }

    [Fact]
    public void UploadProgressReachesOneOnceTheBodyIsSent()
    {
        Server.Map("/up", TestResponse.Text("stored"));
        var body = new byte[512 * 1024];
        var request = Http.Put(Server.Url("/up"), body, "application/octet-stream");
        var get = Http.Get(Server.Url("/up"));
        Assert.Equal(0f, request.UploadProgress);
        // A request without a body follows the same rule: 0 before it is sent and 1 afterwards, so
        // callers need no special case.
        Assert.Equal(0f, get.UploadProgress);

        Run(request);
        Run(get);

        Assert.Equal(1f, request.UploadProgress);
        Assert.Equal(1f, get.UploadProgress);
        Assert.Equal(body.Length, Server.Requests[0].Body.Length);
    }

    [Fact]
    public void ManyRequestsRunAtOnceEachWithItsOwnResult()
    {
        var requests = new List<HttpRequest>();
        for (var i = 0; i < 8; i++)
        {
            // Delays fall from 80 ms for the first request to 10 ms for the last, so answers tend
            // to come back in the reverse of the sending order and a mix-up of results would show.
            Server.Map($"/t{i}", TestResponse.Text($"table {i}") with { Delay = TimeSpan.FromMilliseconds(10 * (8 - i)) });
            requests.Add(Http.Get(Server.Url($"/t{i}")));
        }

        foreach (var request in requests)
            request.Send();
        RealIoWait.Until(() => requests.TrueForAll(r => r.IsDone));

        for (var i = 0; i < 8; i++)
            Assert.Equal($"table {i}", requests[i].Text);
    }

    [Fact]
    public void ARequestIsSentOnceAndFixedFromThen()
    {
        Server.Map("/once", TestResponse.Text("ok"));
        var request = Run(Http.Get(Server.Url("/once")));

        Assert.Throws<InvalidOperationException>(request.Send);
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "1"));
        Assert.Throws<InvalidOperationException>(() => request.Method = "POST");
        // Still one request on the server: the refused second Send put nothing on the wire.
        Assert.Single(Server.Requests);
    }
}
